namespace BreachPoint.Mission;

/// The enemies' skill, chosen in the menu: Regular is their shipped tuning.
public enum Difficulty { Recruit, Regular, Veteran }

/// What one install of the game carries from the menu into a mission: the side, the main gun and the level chosen,
/// the throwables a mission issues, and the little state that lives across scenes (failures in a row, the selected
/// throwable). The install makes it, the launch request hands it to the level builder, and
/// <see cref="GlobalVariables"/> reads it for the callers that name the fields there. It is never stored; a new
/// install (or a new world) starts from the defaults below.
public sealed class GameSession
{
    /// The chosen level, counted from 1.
    public int currentLevelNumber = 1;

    public PlayerType playerType = PlayerType.Terrorist;

    /// Weapon number of the main gun chosen in the shop.
    public int BigGunId = 8;

    /// The selected throwable is a flash-bang rather than a grenade.
    public bool isFlashSelected;

    /// Failures in a row; back to 0 at the fourth and when the main menu starts.
    public int levelsFailedOnTrot;

    public bool canShoot;

    /// Grenades and flash-bangs the level being built hands out for its mission, on top of the stored stock.
    public int issuedGrenades, issuedFlashBangs;

    /// How hard the enemies are; the level builder turns it into the enemies' scale. Regular plays their shipped tuning.
    public Difficulty difficulty = Difficulty.Regular;

    /// The session of a world: the one its install made, else a fresh one made on first use.
    public static GameSession Of(Runtime runtime) => runtime.Slot<GameSession>();

    /// The session of the world running on this thread.
    public static GameSession Current => Of(Runtime.Current);

    /// Counts one more failure in a row; the fourth starts the count again.
    public void CountFailure()
    {
        levelsFailedOnTrot++;
        if (levelsFailedOnTrot >= 4) levelsFailedOnTrot = 0;
    }
}
