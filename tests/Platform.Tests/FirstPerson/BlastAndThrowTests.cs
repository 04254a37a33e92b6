/*
 * Covers explosions and the throwables that cause them. The blast tests call Explosion.Detonate
 * directly and read the outcome from the recorded kit events, the returned count or a body's
 * velocity. The throw tests go through the player's input: holding the grenade button takes the
 * throwable out, letting go throws it, and the world is then stepped until a detonation is
 * reported. Each scene has its own events, so the counts start at zero.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

public class BlastAndThrowTests
{
    /// <summary>
    /// The 0.1 m radius matters to the callers: a ball's nearest surface is 0.1 m closer than its
    /// centre, and blast distance is measured to the surface.
    /// </summary>
    static SphereCollider Ball(Vector3 at, string tag = Tags.Body)
    {
        var go = new GameObject("Ball") { tag = tag };
        go.transform.position = at;
        var c = go.AddComponent<SphereCollider>();
        c.radius = 0.1f;
        return c;
    }

    [Fact]
    public void Blast_reports_colliders_in_range_with_damage_falling_off_and_skips_the_rest()
    {
        using var s = new KitScene(floor: false);
        // Moved out of range so that the player is neither hurt nor counted, which the empty
        // damage list at the end confirms.
        s.rig.transform.position = new Vector3(50f, 0f, 0f);   // far away
        var centre = new Vector3(0f, 10f, 0f);
        // The surface is 1 m from the centre, giving 100 x (1 - 1/5) = 80. The next ball, at 3 m,
        // gives 40, and the last, at 6 m, lies beyond the 5 m radius.
        var near = Ball(centre + new Vector3(1.1f, 0f, 0f));
        var mid = Ball(centre + new Vector3(0f, 0f, 3.1f));
        var outside = Ball(centre + new Vector3(-6.1f, 0f, 0f));
        s.world.Step();

        int count = Explosion.Detonate(centre, 5f, 100f, s.events, s.rig.player, weaponNumber: 9);

        Assert.Equal(2, count);
        var nearHit = Assert.Single(s.events.hits, h => h.collider == near);
        var midHit = Assert.Single(s.events.hits, h => h.collider == mid);
        Assert.DoesNotContain(s.events.hits, h => h.collider == outside);
        Assert.Equal(80f, nearHit.damage, 0.5f);
        Assert.Equal(40f, midHit.damage, 0.5f);
        Assert.All(s.events.hits, h => Assert.True(h.explosion));
        Assert.Equal(9, nearHit.weaponNumber);
        Assert.True(nearHit.direction.X > 0.99f);
        Assert.Empty(s.events.damage);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(8f, false)]
    public void Blast_hurts_the_player_with_the_explosion_flag_only_in_range(float distance, bool hurt)
    {
        using var s = new KitScene();
        s.world.Step();
        var centre = s.rig.transform.position + new Vector3(0f, 1f, distance);
        Explosion.Detonate(centre, 5f, 100f, s.events, s.rig.player);
        Assert.Equal(hurt, s.events.damage.Count == 1);
        if (hurt) Assert.True(s.events.damage[0].explosion);
        // The player is reported through OnPlayerDamage only. A weapon hit on the character's
        // collider as well would report the same blast twice.
        Assert.DoesNotContain(s.events.hits, h => h.collider == s.rig.character);
    }

    [Fact]
    public void Blast_pushes_a_loose_rigid_body_away()
    {
        using var s = new KitScene();
        var ball = Ball(new Vector3(2f, 0.1f, 10f), Tags.Untagged);
        var rb = ball.gameObject.AddComponent<Rigidbody>();
        s.world.Step();
        Explosion.Detonate(new Vector3(0f, 0.1f, 10f), 5f, 100f, s.events);
        // Read without another step, so the push has to be applied to the velocity inside
        // Detonate.
        Assert.True(rb.velocity.X > 0.5f);
    }

    [Fact]
    public void Thrown_grenade_lands_and_detonates_once()
    {
        using var s = new KitScene(grenades: 2);
        s.Ready(1);
        var thrown = new List<Throwable>();
        s.rig.thrower.thrown += thrown.Add;
        s.input.grenadeHold = true;
        // One frame with the button held is enough to take the grenade out. The throw happens on
        // the frame after release.
        s.world.Step();
        Assert.True(s.rig.inventory.throwableOut);
        s.input.grenadeHold = false;
        s.world.Step();

        var g = Assert.Single(thrown);
        Assert.False(g.flashBang);
        Assert.Equal(1, s.rig.grenade.bulletsLeft);
        Assert.Empty(s.events.detonations);
        // The floor's top is at y = 0, so the lowest height seen shows that the grenade never sank
        // through it in flight.
        float lowest = float.MaxValue;
        s.world.StepUntil(() =>
        {
            // The grenade is destroyed when it goes off, so its transform is read only while it
            // exists.
            if (g.Exists()) lowest = MathF.Min(lowest, g.transform.position.Y);
            return s.events.detonations.Count > 0;
        }, 400, "detonation");
        // Sixty further frames give a second detonation the chance to appear before the single one
        // is asserted.
        s.world.Step(60);

        var d = Assert.Single(s.events.detonations);
        Assert.False(d.flashBang);
        Assert.InRange(d.position.Y, -0.05f, 0.5f);   // lying on the floor
        Assert.True(d.position.Z > 3f, "thrown forward");
        Assert.InRange(lowest, -0.05f, 0.5f);
        Assert.True(g.IsDestroyed);
        Assert.Equal(1, s.rig.inventory.currentWeapon);   // back to the gun
    }

    [Fact]
    public void Flash_bang_tells_the_game_and_deals_no_blast_damage()
    {
        using var s = new KitScene(flashBangs: 1);
        // Placed 3 m ahead so that a blast would have something to hit. Without it the check for
        // no explosion hits would prove little.
        Ball(new Vector3(0f, 0.5f, 3f), Tags.Head);
        s.Ready(1);
        // Selects the flash bang, which has to be done before the hold takes a throwable out.
        s.rig.inventory.currentGrenade = 1;
        s.input.grenadeHold = true;
        s.world.Step();
        s.input.grenadeHold = false;
        s.world.Step();
        s.world.StepUntil(() => s.events.detonations.Count > 0, 200, "flash");
        Assert.True(Assert.Single(s.events.detonations).flashBang);
        Assert.DoesNotContain(s.events.hits, h => h.explosion);
        Assert.Equal(0, s.rig.flashBang.bulletsLeft);
    }

    [Fact]
    public void Nothing_is_thrown_without_stock()
    {
        using var s = new KitScene(grenades: 0);
        s.Ready(1);
        int thrown = 0;
        s.rig.thrower.thrown += _ => thrown++;
        s.input.grenadeHold = true;
        s.world.Step();
        s.input.grenadeHold = false;
        // As long as the flash bang test allows for a detonation, so a throw without stock would
        // have time to show.
        s.world.Step(200);
        Assert.Equal(0, thrown);
        Assert.Empty(s.events.detonations);
    }

    [Theory]
    [InlineData(Key.G, false)]
    [InlineData(Key.V, true)]
    public void Desktop_key_held_takes_out_the_throwable_and_letting_go_throws_it(Key key, bool flashBang)
    {
        using var s = new KitScene(grenades: 1, flashBangs: 1, desktop: true);
        s.Ready(1);
        var thrown = new List<Throwable>();
        s.rig.thrower.thrown += thrown.Add;
        bool held = true;
        // The script reads the captured variable on each frame, so setting held to false below
        // releases the key on the next step.
        s.world.host.script = (_, input) => input.SetKey(key, held);
        s.world.Step(2);
        Assert.True(s.rig.inventory.throwableOut);
        Assert.Empty(thrown);
        held = false;
        s.world.Step();
        Assert.Equal(flashBang, Assert.Single(thrown).flashBang);
    }
}
