/*
 * Sends hits at a practice target by two routes: straight through Damage.Deliver, and through
 * PracticeRange's OnWeaponHit, which also keeps the score. Target and Part build the target and
 * pick a collider by tag, so a test names a body part and a damage figure and then reads back hit
 * points and counts. The test world is created first, since the objects are made in it.
 */
using BreachPoint.Content.Levels;
using BreachPoint.Content.Practice;
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Game.Tests.Practice;

/// Hits reach the practice targets through the damage interface found from the collider that was hit.
public class PracticeDamageTests
{
    static PracticeTarget Target(GameTestWorld world, float health)
    {
        var parent = world.Create("Enemies");
        return PracticeTargets.Create(new EnemyData { name = "T", kind = "target", position = Vector3.Zero, health = health }, parent.transform);
    }

    /// <summary>
    /// Single makes the lookup a check too: it throws unless exactly one collider below the target
    /// carries the tag.
    /// </summary>
    static Collider Part(PracticeTarget target, string tag) =>
        target.GetComponentsInChildren<Collider>().Single(c => c.CompareTag(tag));

    [Theory]
    [InlineData(Tags.EnemyBody, 30f, 70f, false)]
    [InlineData(Tags.EnemyHead, 30f, 40f, false)]     // the head counts double
    [InlineData(Tags.EnemyHead, 50f, 0f, true)]
    [InlineData(Tags.EnemyBody, 150f, -50f, true)]
    public void A_hit_on_a_part_is_delivered_to_the_target(string tag, float damage, float left, bool down)
    {
        using var world = new GameTestWorld();
        var target = Target(world, 100f);
        var info = new DamageInfo(damage, DamageKind.Bullet, Vector3.Zero, Vector3.UnitZ, collider: Part(target, tag));
        // finished is the delivery's own report that the target went down, and must agree with
        // isDown. Hit points are not held at zero: 150 on the body of a target with 100 leaves
        // -50.
        Assert.True(Damage.Deliver(info.collider, info, out bool finished));
        Assert.Equal(left, target.hitPoints);
        Assert.Equal(down, target.isDown);
        Assert.Equal(down, finished);
        Assert.Equal(!down, target.canTakeDamage);
    }

    [Fact]
    public void The_range_scores_hits_head_shots_and_knock_downs_once_and_ignores_a_target_that_is_down()
    {
        using var world = new GameTestWorld();
        var range = world.Create("Range").AddComponent<PracticeRange>();
        var target = Target(world, 100f);
        IPlayerKitEvents events = range;
        void Shoot(string tag, float damage) =>
            events.OnWeaponHit(new WeaponHit(Part(target, tag), damage, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitZ, 1, explosion: false, 5f));

        Shoot(Tags.EnemyBody, 40f);
        Shoot(Tags.EnemyHead, 40f);       // 40 + 80: down
        Shoot(Tags.EnemyHead, 40f);       // already down: not counted
        Assert.Equal((2, 1, 1), (range.hits, range.headShots, range.knockdowns));
        // The target keeps its own count, which also stops at 2. Shoot calls only the range, so
        // the range's handler must pass the damage on.
        Assert.Equal(2, target.hits);
    }

    [Fact]
    public void A_hit_on_an_untagged_collider_scores_nothing()
    {
        using var world = new GameTestWorld();
        var range = world.Create("Range").AddComponent<PracticeRange>();
        var wall = world.Create("Wall").AddComponent<BoxCollider>();
        ((IPlayerKitEvents)range).OnWeaponHit(new WeaponHit(wall, 50f, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitZ, 1, explosion: false, 5f));
        Assert.Equal(0, range.hits);
    }
}
