using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Cover;
using UltimateAIPack;

namespace BreachPoint.Game.Tests.Characters;

[Collection(CharacterTests.Name)]
public class CoverRegistryTests
{
    [Fact]
    public void Covers_are_sorted_by_yaw_one_second_after_the_registry_starts_keeping_the_order_of_equal_yaws()
    {
        using var s = new CharacterScene();
        s.Player(Vector3.Zero);
        var reg = s.Registry();
        var yaws = new[] { 90f, 10f, 90f, 350f, 10f };
        var covers = yaws.Select((y, i) => s.Cover(new Vector3(i * 4f, 0f, 10f), y)).ToArray();
        s.world.StepSeconds(0.95);
        Assert.Equal(5, reg.GetUnsortedCovers().Count);
        Assert.Empty(reg.GetSortedCovers());
        s.world.StepSeconds(0.1);
        Assert.Equal(new[] { covers[1], covers[4], covers[0], covers[2], covers[3] }, reg.GetSortedCovers());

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

[Collection(CharacterTests.Name)]
public class RagdollTests
{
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
        health.TakeDamage(hit);
        Assert.Equal(1, deaths);
        var ragdoll = m.GetComponent<Ragdoll>()!;
        Assert.True(ragdoll.isRagdoll);
        float hips = m.transform.FindDeep("Hips")!.position.Y;
        s.world.StepSeconds(2);
        Assert.True(m.transform.FindDeep("Hips")!.position.Y < hips - 0.4f, "the body fell");
        Assert.False(m.GetComponent<CapsuleCollider>()!.enabled);
        s.world.StepSeconds(1.5);
        Assert.True(m.gameObject.IsDestroyed);
    }

    [Fact]
    public void The_head_is_tagged_EnemyHead_and_the_other_limbs_EnemyBody()
    {
        using var s = new CharacterScene();
        var m = s.Soldier(Vector3.Zero, brain: false);
        var tags = m.GetComponentsInChildren<Collider>().Where(c => c.gameObject != m.gameObject).GroupBy(c => c.gameObject.tag).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, tags["EnemyHead"]);
        Assert.Equal(16, tags["EnemyBody"]);
        Assert.Equal(WaveEnemy.CapsuleLayer, m.gameObject.layer);
    }
}
