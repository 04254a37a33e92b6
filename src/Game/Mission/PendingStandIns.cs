// stand-ins until the real classes land
using BreachPoint.Mission;

namespace BreachPoint.Enemies
{
    /// <summary>
    /// Both methods have empty bodies, so a flash or a hit sent here changes no state.
    /// </summary>
    public sealed class TerroristController : Behaviour
    {
        public void MakeEnemyFlash() { }
        public void damageHit(float damage, Vector3 attackDir, Vector3 attackerPos, GameObject attacker, bool isPlayer, bool isExplosion, bool isHeadShot) { }
    }
}

namespace BreachPoint.Mission
{
    /// <summary>
    /// Calls return at once without effect, and being void they tell the caller nothing about the
    /// bomb or the enemies.
    /// </summary>
    public sealed class LevelController : Behaviour
    {
        public void pickupBomb() { }
        public void enablePlantBomb() { }
        public void activateCertainEnemies(GameObject player, GameObject[] enemies) { }
        public void playerEnterInRange(GameObject player) { }
    }

    public sealed class LevelTaskUIHandler : Behaviour
    {
        /// <summary>
        /// Nothing in this class assigns it, so it stays null until other code does; callers must
        /// allow for null.
        /// </summary>
        public static LevelTaskUIHandler? instance;
        public void ShowTaskPanelAnim() { }
    }

    public sealed class HostageLevelController : Behaviour
    {
        public void fireMolotove() { }
    }
}

namespace BreachPoint.Menu
{
    public sealed class AnimationEventsReceiver : Behaviour
    {
        public void EmptyString() { }
        public string GetBombDigits() => "";
    }
}
