/*
 * Exercises rockets, bullets and pooled objects in a world that moves only when a test steps it.
 * Each test builds its own world and objects, steps them for a set time or until a condition
 * holds, and then reads speeds, health or active flags. HitCounter stands on the rocket's targets
 * and tallies the damage calls that reach them. The pool tests take an object by the index that
 * Register returned and watch it switch itself off when its time is up.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Enemies;
using BreachPoint.Game.Tests.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Enemies;

/// Counts the hits it takes.
sealed class HitCounter : Behaviour, IDamageable
{
    public int hits;
    /// <summary>
    /// Stays true even on the dead target, so a count of zero there means that the blast passed it
    /// by and not that the target refused the damage.
    /// </summary>
    public bool canTakeDamage => true;
    public void TakeDamage(in DamageInfo damage) => hits++;
}

public class ProjectileTests
{
    [Fact]
    public void A_rocket_speeds_up_to_its_top_speed_and_no_further()
    {
        using var world = new GameTestWorld();
        var go = world.Create("Rocket", new Vector3(0, 50, 0));
        var rb = go.AddComponent<Rigidbody>();
        // Gravity would add falling speed to the velocity, whose length is compared with Speed at
        // the end.
        rb.useGravity = false;
        var rocket = go.AddComponent<RPGRocket>();
        rocket.Speed = 40f;
        rocket.SpeedMax = 80f;
        rocket.SpeedMult = 20f;
        rocket.Lifetime = 10;
        // From 40, gaining 20 a second, the rocket needs 2 s to reach 80: after 1.9 s it is at
        // about 78.
        world.StepSeconds(1.9);
        Assert.True(rocket.Speed < 80f);
        world.StepSeconds(0.3);
        // Without a limit 2.2 s would give 84. The last step may overshoot 80 by one fixed step's
        // gain, which the upper bound allows for.
        Assert.InRange(rocket.Speed, 80f, 80f + 20f * Time.fixedDeltaTime + 1e-3f);
        float top = rocket.Speed;
        world.StepSeconds(0.5);
        Assert.Equal(top, rocket.Speed);
        Assert.Equal(top, rb.velocity.Length(), 2);
    }

    [Fact]
    public void A_rocket_hits_living_characters_once_per_collider_and_skips_the_dead()
    {
        using var world = new GameTestWorld();
        var alive = world.Create("Alive", new Vector3(1, 0, 0));
        alive.AddComponent<BoxCollider>();
        alive.AddComponent<SphereCollider>();
        alive.AddComponent<UltimateMotor>();
        var aliveHits = alive.AddComponent<HitCounter>();
        var dead = world.Create("Dead", new Vector3(-1, 0, 0));
        dead.AddComponent<BoxCollider>();
        // Differs from the living target in IsAlive, while the crate below has no motor at all:
        // each must be left out for its own reason.
        dead.AddComponent<UltimateMotor>().IsAlive = false;
        var deadHits = dead.AddComponent<HitCounter>();
        var noMotor = world.Create("Crate", new Vector3(0, 0, 1));
        noMotor.AddComponent<BoxCollider>();
        var crateHits = noMotor.AddComponent<HitCounter>();
        var rocket = world.Create("Rocket").AddComponent<RPGRocket>();
        rocket.blastRange = 5f;
        world.Step();
        rocket.Explode();
        // One object with a box and a sphere collider is hit twice, once for each.
        Assert.Equal(2, aliveHits.hits);
        Assert.Equal(0, deadHits.hits);
        Assert.Equal(0, crateHits.hits);
    }

    [Theory]
    [InlineData(true, 95f)]
    [InlineData(false, 100f)]
    public void A_bullet_hurts_the_player_once_and_stops_at_a_wall(bool clearShot, float healthLeft)
    {
        using var s = new TaskScene();
        // The wall at z = 5 crosses the path of the bullet, which starts at z = 10 and flies
        // towards -Z.
        if (!clearShot) TaskScene.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 3, 0.3f));
        var go = new Prefab("Bullet", root => root.AddComponent<bulletNormal>().Damage = 5f)
            .Instantiate(new Vector3(0, 1, 10), Quat.LookRotation(-Vector3.UnitZ));
        s.world.StepUntil(() => !go.activeSelf, 60, "bullet stopped");
        // The extra frames would expose a second hit: one takes 100 to 95, two would leave 90.
        s.world.Step(10);
        Assert.Equal(healthLeft, s.rig.player.hitPoints);
    }

    [Fact]
    public void A_pooled_object_goes_back_after_its_time_each_time_it_is_taken()
    {
        using var world = new GameTestWorld();
        var pool = world.Create("Pool").AddComponent<ObjectPool>();
        int index = pool.Register(new Prefab("Shell", root => root.AddComponent<PoolIndexController>().poolingTime = 3f));
        var shell = pool.Spawn(index, Vector3.Zero, Quaternion.Identity);
        world.StepSeconds(2.9);
        Assert.True(shell.activeSelf);
        // Twelve frames are 0.2 s at 60 frames a second, so the return must come between 2.9 and
        // about 3.1 s.
        world.StepUntil(() => !shell.activeSelf, 12, "returned after 3 s");
        Assert.Equal(1, pool.FreeCount(index));
        var again = pool.Spawn(index, Vector3.Zero, Quaternion.Identity);
        // Getting the same object back shows that it is reused, and the wait below that its
        // countdown starts afresh.
        Assert.Same(shell, again);
        world.StepSeconds(2.9);
        Assert.True(again.activeSelf);
        world.StepUntil(() => !again.activeSelf, 12, "returned again");
    }

    [Fact]
    public void Hiding_a_pooled_object_early_cancels_its_return()
    {
        using var world = new GameTestWorld();
        var pool = world.Create("Pool").AddComponent<ObjectPool>();
        int index = pool.Register(new Prefab("Shell", root => root.AddComponent<PoolIndexController>().poolingTime = 3f));
        var shell = pool.Spawn(index, Vector3.Zero, Quaternion.Identity);
        world.StepSeconds(2f);
        shell.SetActive(false);
        world.StepSeconds(0.5);
        shell.SetActive(true);
        // A countdown left over from the first 2 s would end 1 s after the object is shown again,
        // so being active after 2.9 s proves a full new one.
        world.StepSeconds(2.9);
        Assert.True(shell.activeSelf);
        world.StepUntil(() => !shell.activeSelf, 12, "returned 3 s after being shown again");
    }
}
