/*
 * Checks how covers are registered and sorted, and how a soldier's limbs take shots while it lives
 * and fall when it dies. The registry tests step a scene up to and past the one-second mark and
 * compare the unsorted list with the sorted one. The ragdoll tests find limbs by bone name or as
 * the child colliders, kill the soldier through CharacterHealth, and then look at the same objects
 * again. Damage takes effect inside TakeDamage, so several asserts follow it with no step between;
 * falling and removal need the world to be stepped.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

public class CoverRegistryTests
{
    [Fact]
    public void Covers_are_sorted_by_yaw_one_second_after_the_registry_starts_keeping_the_order_of_equal_yaws()
    {
        using var s = new CharacterScene();
        s.Player(Vector3.Zero);
        var reg = s.Registry();
        var yaws = new[] { 90f, 10f, 90f, 350f, 10f };
        // The index spaces the covers 4 m apart and also names them in the expected order: yaw 10
        // is covers 1 and 4, yaw 90 is 0 and 2, yaw 350 is 3. Within a pair the one added first
        // must stay first.
        var covers = yaws.Select((y, i) => s.Cover(new Vector3(i * 4f, 0f, 10f), y)).ToArray();
        s.world.StepSeconds(0.95);
        Assert.Equal(5, reg.GetUnsortedCovers().Count);
        Assert.Empty(reg.GetSortedCovers());
        s.world.StepSeconds(0.1);
        Assert.Equal(new[] { covers[1], covers[4], covers[0], covers[2], covers[3] }, reg.GetSortedCovers());

        // Added after the sort, this cover joins the unsorted list but must still be missing from
        // the sorted one two seconds later.
        var late = s.Cover(new Vector3(0f, 0f, 20f), 45f);
        s.world.StepSeconds(2);
        Assert.Contains(late, reg.GetUnsortedCovers());
        Assert.DoesNotContain(late, reg.GetSortedCovers());
    }

    [Fact]
    public void Without_a_player_the_sorted_list_stays_empty()
    {
        using var s = new CharacterScene();
        var reg = s.Registry();
        s.Cover(new Vector3(0f, 0f, 10f));
        // Well past the second at which the sort takes place when there is a player.
        s.world.StepSeconds(1.5);
        Assert.Single(reg.GetUnsortedCovers());
        Assert.Empty(reg.GetSortedCovers());
    }

    [Fact]
    public void The_registry_of_the_level_that_starts_takes_over_and_a_destroyed_one_lets_go()
    {
        using var s = new CharacterScene();
        s.Player(Vector3.Zero);
        var hidden = new GameObject("Hidden level");
        var old = hidden.AddComponent<CoverRegisteration>();
        // The first registry becomes the instance as soon as it is added, before any step; the
        // second must have replaced it after one step, though the first still exists, inactive.
        Assert.Same(old, CoverRegisteration.Instance);
        hidden.SetActive(false);
        var shown = s.Registry();
        s.world.Step();
        Assert.Same(shown, CoverRegisteration.Instance);
        EngineObject.Destroy(shown.gameObject);
        s.world.Step();
        Assert.Null(CoverRegisteration.Instance);
    }
}

public class RagdollTests
{
    /// <summary>
    /// Above 4 the whole speed is scored, not the part over 4: it is rounded, then multiplied by
    /// 100, so 4.6 gives 5 and 500 points. Halves go to the even number: 4.5 gives 400 and 5.5
    /// gives 600.
    /// </summary>
    [Theory]
    [InlineData(3f, 0)]
    [InlineData(4f, 0)]
    [InlineData(4.6f, 500)]
    [InlineData(4.5f, 400)]
    [InlineData(5.5f, 600)]
    [InlineData(12.2f, 1200)]
    public void An_impact_scores_100_per_metre_a_second_above_4(float speed, int points)
        => Assert.Equal(points, RagdollPartScript.ScoreFor(speed));

    [Fact]
    public void A_killed_soldier_falls_as_a_ragdoll_reports_its_death_once_and_is_removed_later()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, options: new WaveEnemyOptions { destroyDelay = 3f }, brain: false);
        var health = m.GetComponent<CharacterHealth>()!;
        int deaths = 0;
        health.died += _ => deaths++;
        s.world.Step(3);
        var chest = m.transform.FindDeep("Chest")!;
        var hit = new DamageInfo(60f, DamageKind.Bullet, chest.position, Vector3.UnitZ);
        health.TakeDamage(hit);
        health.TakeDamage(hit);
        Assert.False(health.canTakeDamage);
        // The soldier is already dead from the first two hits; this one checks that died is not
        // raised again.
        health.TakeDamage(hit);
        Assert.Equal(1, deaths);
        var ragdoll = m.GetComponent<Ragdoll>()!;
        Assert.True(ragdoll.isRagdoll);
        // Taken at the moment of death, as the height from which the fall is measured.
        float hips = m.transform.FindDeep("Hips")!.position.Y;
        s.world.StepSeconds(2);
        Assert.True(m.transform.FindDeep("Hips")!.position.Y < hips - 0.4f, "the body fell");
        Assert.False(m.GetComponent<CapsuleCollider>()!.enabled);
        // Brings the time since death to 3.5 s, past the destroyDelay of 3 s.
        s.world.StepSeconds(1.5);
        Assert.True(m.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData("Head", 0f, 1f, 0f, "EnemyHead")]      // from above
    [InlineData("Chest", 0f, 0f, -1f, "EnemyBody")]    // from behind
    [InlineData("Hips", 0f, 0f, -1f, "EnemyBody")]
    [InlineData("LeftUpperLeg", -1f, 0f, 0f, "EnemyBody")]   // from the soldier's left
    public void A_shot_lands_on_the_limb_where_the_soldier_stands_now_with_its_tag(string bone, float x, float y, float z, string tag)
    {
        using var s = new CharacterScene();
        var m = s.Soldier(new Vector3(0f, 0f, 0f), brain: false);
        s.world.Step(3);
        // Moved elsewhere and turned, as the motor and the animation move it; one frame later.
        m.transform.SetPositionAndRotation(new Vector3(6f, 0f, 4f), Quat.Euler(0f, 90f, 0f));
        // The step is needed for the limbs' hit shapes to follow the transform set just before.
        s.world.Step();
        var limb = m.transform.FindDeep(bone)!.GetComponent<Collider>()!;
        var target = limb.bounds.center;
        // The direction is in the soldier's own axes and is turned with it, so "from behind" holds
        // at any yaw. The ray starts 3 m from the limb's centre and may run 5 m, enough to go
        // through it.
        var from = target + Vector3.Transform(new Vector3(x, y, z), m.transform.rotation) * 3f;
        Assert.True(Physics.Raycast(from, target - from, out var hit, 5f));
        Assert.Same(limb, hit.collider);
        Assert.Equal(tag, hit.collider!.gameObject.tag);
        Assert.IsType<CharacterHealth>(Damage.ReceiverOf(hit.collider));
    }

    [Fact]
    public void A_living_soldiers_limbs_are_bodiless_hit_boxes_and_its_death_gives_them_bodies()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        s.world.Step(3);
        // Leaves out the movement capsule on the soldier's own object. ToList keeps these very
        // colliders, so the asserts after the death prove that they were switched over and not
        // replaced.
        var limbs = m.GetComponentsInChildren<Collider>().Where(c => c.gameObject != m.gameObject).ToList();
        Assert.Equal(17, limbs.Count);
        Assert.All(limbs, c => Assert.True(c.queryOnly));
        Assert.Single(m.GetComponentsInChildren<Rigidbody>());

        var health = m.GetComponent<CharacterHealth>()!;
        health.TakeDamage(new DamageInfo(500f, DamageKind.Bullet, m.transform.FindDeep("Chest")!.position, Vector3.UnitZ));
        Assert.True(m.GetComponent<Ragdoll>()!.isRagdoll);
        Assert.All(limbs, c => Assert.False(c.queryOnly));
        // Each limb must now hang on a body of its own; before the death the whole soldier had
        // one.
        Assert.All(limbs, c => Assert.Same(c.GetComponent<Rigidbody>(), c.attachedRigidbody));
        Assert.All(limbs, c => Assert.False(c.attachedRigidbody!.isKinematic));
        // The limbs fall together, held by their joints.
        s.world.StepSeconds(2);
        var hips = m.transform.FindDeep("Hips")!.position;
        Assert.True(hips.Y < 0.6f, $"hips still at {hips.Y} m");
        Assert.All(limbs, c => Assert.True(Vector3.Distance(c.transform.position, hips) < 1.2f, $"{c.name} came off"));
    }

    [Fact]
    public void The_head_is_tagged_EnemyHead_and_the_other_limbs_EnemyBody()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        var tags = m.GetComponentsInChildren<Collider>().Where(c => c.gameObject != m.gameObject).GroupBy(c => c.gameObject.tag).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, tags["EnemyHead"]);
        // With the one head this makes the 17 limbs counted in the test above.
        Assert.Equal(16, tags["EnemyBody"]);
        Assert.Equal(WaveEnemy.CapsuleLayer, m.gameObject.layer);
    }
}
