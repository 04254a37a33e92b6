namespace BreachPoint.Platform.FirstPerson;

/// The names players read for the weapons; the code keeps the weapons' own names.
public static class WeaponNames
{
    public static string Friendly(WeaponStats stats) => stats.name switch
    {
        "knife" => "Knife",
        "ShotGun" => "Shotgun",
        "Sniper" => "Sniper rifle",
        "RocketLauncher" => "Rocket launcher",
        "FlashBang" => "Flash-bang",
        _ => stats.name,
    };
}
