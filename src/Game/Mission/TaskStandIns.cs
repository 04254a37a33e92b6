// stand-ins until the real classes land
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Mission
{
    /// <summary>
    /// Terrorist is 0, so a PlayerType field without an initializer starts on that side.
    /// </summary>
    public enum PlayerType { Terrorist = 0, CounterTerrorist = 1 }

    public enum GunType { none = 0, M1911 = 1, knife = 2, ShotGun = 3, MP5 = 4, AK47 = 5, M4 = 6, Sniper = 7, RocketLauncher = 8 }

    /// <summary>
    /// Names and numbers match GunType one for one, so a cast between the two keeps the weapon: 5
    /// is AK47 in both.
    /// </summary>
    public enum InitialGun { none = 0, M1911 = 1, knife = 2, ShotGun = 3, MP5 = 4, AK47 = 5, M4 = 6, Sniper = 7, RocketLauncher = 8 }

    public static class GlobalVariables
    {
        /// <summary>
        /// The reset repeats the initial values of the fields below; change a default in both
        /// places, or a reset will bring back the old one.
        /// </summary>
        static GlobalVariables() => Runtime.RegisterStaticReset(() => { currentLevelNumber = 1; playerType = PlayerType.Terrorist; });

        public static int currentLevelNumber = 1;
        public static PlayerType playerType = PlayerType.Terrorist;
    }

    public sealed class LevelWithConditions
    {
        public int totalBombCount = 2;
        public int totalEnemies = 5;
        public int headShotCount;
        public int specificGunKillCount;
        public int grenadeKillEnemyCount;
        public bool isGiveInitialSpecialGun;
        public bool isplantBomb;
        public bool isKillEnemies;
        public bool isKillWithHeadShot;
        public bool isKillWithSpecificGun;
        public bool isKillWithGrenade;
        public string specificGunName = "";
    }

    public sealed class LevelMeta : Behaviour
    {
        public GunType gunType;
        public InitialGun initialGun;
        public LevelWithConditions levelConditions = new();
    }

    public sealed class TimerController : Behaviour
    {
        public int totalTime;
        public float timeLeft;
        public bool isCalculateTime;
    }

    public sealed class GameController : Behaviour
    {
        static GameController? _instance;

        /// <summary>
        /// Drops the cached controller on a static reset, so the next read of instance searches
        /// again.
        /// </summary>
        static GameController() => Runtime.RegisterStaticReset(() => _instance = null);

        public static GameController? instance
        {
            // Searches only when the cached controller is missing or gone, and inactive objects
            // count too. A failed search leaves null, so callers must handle that, and the next
            // read searches again.
            get
            {
                if (!_instance.Exists()) _instance = FindObjectOfType<GameController>(includeInactive: true);
                return _instance;
            }
            set => _instance = value;
        }

        public Transform? mainPlayer;
        public FpsPlayer? playerCharacter;
        public WeaponInventory? weaponInventory;
        public int headShots;
        public bool isGameComplete, isGameOver;

        public void AddHeadShot() => headShots++;

        /// <summary>
        /// The first outcome stands: a win after game over is ignored, as setGameOver ignores a
        /// loss after a win. Through these two methods the flags are never both true.
        /// </summary>
        public void setMissionCompleted()
        {
            if (isGameOver || isGameComplete) return;
            isGameComplete = true;
        }

        public void setGameOver()
        {
            if (isGameComplete) return;
            isGameOver = true;
        }

        public void takePlayerInput() { }
        public void showHintMenu() { }
        public void setHostageLevelCompleted() => Time.timeScale = 0f;
        /// <summary>
        /// Goes through setGameOver, so it has no effect once isGameComplete is set.
        /// </summary>
        public void hostagesBurnt() => setGameOver();
        public void showFlashEffect() { }
    }
}

namespace UltimateAIPack
{
    public sealed class UltimateMotor : Behaviour
    {
        public bool IsAlive = true;
    }
}
