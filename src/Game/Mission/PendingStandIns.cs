// stand-ins until the real classes land
using BreachPoint.Mission;

namespace KS;

public sealed class LevelHandler : Behaviour
{
    public Transform? playerPosition;
    public int totalKilledEnemy;
    public override void OnEnable() { if (GameController.instance is { } gc) gc.levelHandler = this; }
    public void LevelStartDescription() { }
    public void OnLevelStart() { }
    public void TerroristPlayerFailed() { }
    public void SetEnemyDamage(float value) { }
    public void OnLevelBorderCross() { }
    public void AlertAllEnemies() { }
}
