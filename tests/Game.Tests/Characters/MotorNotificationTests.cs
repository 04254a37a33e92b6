/*
 * Checks what the motor tells the components on a soldier's object and on its gun, and in what
 * order. A Heard component writes down a word for each interface call while the test steps the
 * scene's world and deals damage, revives the soldier or drives its input. The word lists are
 * compared whole at the end, so a notice that is missing, doubled or out of order fails.
 */
using BreachPoint.Engine;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

[Collection(CharacterTests.Name)]
public class MotorNotificationTests
{
    /// Writes down what a soldier's object (or its gun's) is told, in order.
    sealed class Heard : Behaviour, IDeathReceiver, IAliveReceiver, IZoomReceiver, IReloadReceiver
    {
        public readonly List<string> notes = new();
        public void OnDead() => notes.Add("dead");
        public void OnAlive() => notes.Add("alive");
        public void OnZoom() => notes.Add("zoom");
        public void OnUnzoom() => notes.Add("unzoom");
        public void OnReloadStart() => notes.Add("reload");
    }

    [Fact]
    public void Death_and_revival_are_told_once_each_in_order_whether_the_health_or_the_motor_notices_the_death()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        var heard = m.gameObject.AddComponent<Heard>();
        var body = m.GetComponent<SoldierBody>()!;
        s.world.Step(2);

        // The first death comes through the health, the second through IsAlive alone; the steps
        // after each give a doubled notice time to show.
        m.GetComponent<CharacterHealth>()!.TakeDamage(new DamageInfo(500f, DamageKind.Bullet, m.Top, Vector3.UnitZ));
        s.world.Step(5);
        body.Revive(Vector3.Zero, 0f, aware: false);
        s.world.Step(5);
        m.IsAlive = false;
        s.world.Step(5);
        body.Revive(Vector3.Zero, 0f, aware: false);
        s.world.Step(5);

        Assert.Equal(["dead", "alive", "dead", "alive"], heard.notes);
        Assert.True(m.IsAlive);
    }

    [Fact]
    public void Zooming_is_told_to_the_soldier_and_a_reload_to_the_gun_in_hand()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        var heard = m.gameObject.AddComponent<Heard>();
        s.Ready(m, 1);
        // The gun's object gets its own Heard, since the reload must be told there and not among
        // the soldier's notes.
        var gunHeard = m.CurrentGun!.gameObject.AddComponent<Heard>();

        var d = s.Drive(m, m.InputZoom);
        s.world.StepUntil(() => m.IsZoomed, 120, "zoomed");
        s.world.Step(10);
        // Without a callback the zoom intent is no longer given, and that alone must end the zoom.
        d.each = null;
        s.world.StepUntil(() => !m.IsZoomed, 120, "zoom let go");
        s.world.Step(10);
        m.InputReload();
        s.world.Step(2);

        Assert.Equal(["zoom", "unzoom"], heard.notes);
        Assert.Equal(["reload"], gunHeard.notes);
    }
}
