namespace BreachPoint.Mission;

/// The side the player fights on. The numbers are stored in scene data and must not change.
public enum PlayerType { Terrorist = 0, CounterTerrorist = 1 }

/// The kind of mission a level is; descriptive only.
public enum TypeOfLevel { none = 0, PlantBombAndOpenPath = 1, ShootASniper = 2, KillAllEnemies = 3, PlantOneBomb = 4, levelWithConditions = 5 }

/// A gun by weapon number of the player kit.
public enum GunType { none = 0, M1911 = 1, knife = 2, ShotGun = 3, MP5 = 4, AK47 = 5, M4 = 6, Sniper = 7, RocketLauncher = 8 }

/// The special gun a level may hand out at start; same numbers as <see cref="GunType"/>.
public enum InitialGun { none = 0, M1911 = 1, knife = 2, ShotGun = 3, MP5 = 4, AK47 = 5, M4 = 6, Sniper = 7, RocketLauncher = 8 }

/// The player's choices carried from the menu into the gameplay scene, under the names their callers use: each one
/// reads and writes the current world's <see cref="GameSession"/>.
public static class GlobalVariables
{
    static GameSession session => GameSession.Current;

    /// The chosen level, counted from 1; the gameplay scene shows level tree currentLevelNumber − 1.
    public static int currentLevelNumber
    {
        get => session.currentLevelNumber;
        set => session.currentLevelNumber = value;
    }

    /// The selected throwable is a flash-bang rather than a grenade.
    public static bool isFlashSelected
    {
        get => session.isFlashSelected;
        set => session.isFlashSelected = value;
    }

    /// Failures in a row; back to 0 at the fourth and when the main menu starts.
    public static int levelsFailedOnTrot
    {
        get => session.levelsFailedOnTrot;
        set => session.levelsFailedOnTrot = value;
    }

    public static bool canShoot
    {
        get => session.canShoot;
        set => session.canShoot = value;
    }

    public static PlayerType playerType
    {
        get => session.playerType;
        set => session.playerType = value;
    }

    /// Weapon number of the main gun bought in the shop.
    public static int BigGunId
    {
        get => session.BigGunId;
        set => session.BigGunId = value;
    }

    /// A gun value as a weapon number: none counts as weapon 1.
    public static int WeaponNumberOf(GunType gun) => gun == GunType.none ? 1 : (int)gun;

    /// Counts one more failure in a row; the fourth starts the count again.
    public static void CountFailure() => session.CountFailure();
}
