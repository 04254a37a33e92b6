namespace BreachPoint.Mission;

/// The side the player fights on. The numbers are stored in scene data and must not change.
public enum PlayerType { Terrorist = 0, CounterTerrorist = 1 }

/// The kind of mission a level is; descriptive only.
public enum TypeOfLevel { none = 0, PlantBombAndOpenPath = 1, ShootASniper = 2, KillAllEnemies = 3, PlantOneBomb = 4, levelWithConditions = 5 }

/// A gun by weapon number of the player kit.
public enum GunType { none = 0, M1911 = 1, knife = 2, ShotGun = 3, MP5 = 4, AK47 = 5, M4 = 6, Sniper = 7, RocketLauncher = 8 }

/// The special gun a level may hand out at start; same numbers as <see cref="GunType"/>.
public enum InitialGun { none = 0, M1911 = 1, knife = 2, ShotGun = 3, MP5 = 4, AK47 = 5, M4 = 6, Sniper = 7, RocketLauncher = 8 }

/// The player's choices carried from the menu into the gameplay scene; kept in memory for the whole run.
public static class GlobalVariables
{
    static GlobalVariables() => Runtime.RegisterStaticReset(Reset);

    /// The chosen level, counted from 1; the gameplay scene shows level tree currentLevelNumber − 1.
    public static int currentLevelNumber = 1;

    /// The selected throwable is a flash-bang rather than a grenade.
    public static bool isFlashSelected;

    /// Failures in a row; back to 0 at the fourth and when the main menu starts.
    public static int levelsFailedOnTrot;

    public static bool canShoot;

    public static PlayerType playerType = PlayerType.Terrorist;

    /// Weapon number of the main gun bought in the shop.
    public static int BigGunId = 8;

    public static void Reset()
    {
        currentLevelNumber = 1;
        isFlashSelected = false;
        levelsFailedOnTrot = 0;
        canShoot = false;
        playerType = PlayerType.Terrorist;
        BigGunId = 8;
    }

    /// A gun value as a weapon number: none counts as weapon 1.
    public static int WeaponNumberOf(GunType gun) => gun == GunType.none ? 1 : (int)gun;

    /// Counts one more failure in a row; the fourth starts the count again.
    public static void CountFailure()
    {
        levelsFailedOnTrot++;
        if (levelsFailedOnTrot >= 4) levelsFailedOnTrot = 0;
    }
}
