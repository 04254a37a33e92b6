/*
 * Checks what the first-person weapons report when they fire at boxes in a small physics scene. A
 * test builds a KitScene, places boxes at height 1.6 in front of the player, makes a weapon ready
 * by its number and then shoots or sets the input by hand. Results are read from the hits recorded
 * in the scene's events and from the bullet counts. Anything that takes time, such as a reload or
 * a rocket's flight, needs the world stepped before it can be checked.
 */
using BreachPoint.Engine;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

public class ShootingTests
{
    [Theory]
    [InlineData(Tags.EnemyHead)]
    [InlineData(Tags.EnemyBody)]
    [InlineData("Legs")]
    [InlineData("Pipe")]
    public void Shot_reports_the_tag_and_damage_of_the_collider_in_front(string tag)
    {
        using var s = new KitScene();
        var box = KitScene.Box("Target", new Vector3(0f, 1.6f, 6f), new Vector3(1f, 1f, 1f), tag);
        s.Ready(1);
        s.Shoot();

        var hit = Assert.Single(s.events.hits);
        Assert.Same(box, hit.collider);
        Assert.Equal(tag, hit.tag);
        Assert.Equal(WeaponStats.M1911.damage, hit.damage);
        Assert.Equal(1, hit.weaponNumber);
        Assert.False(hit.explosion);
        // The box is 1 deep with its centre at z 6, so its near face is at 5.5. The normal points
        // back at the player, the direction away from him.
        Assert.Equal(5.5f, hit.point.Z, 0.05f);
        Assert.True(hit.normal.Z < -0.9f);
        Assert.True(hit.direction.Z > 0.99f);
    }

    [Fact]
    public void Nearest_collider_takes_the_shot_and_the_one_behind_it_none()
    {
        using var s = new KitScene();
        KitScene.Box("Near", new Vector3(0f, 1.6f, 4f), new Vector3(1f, 1f, 0.2f), Tags.EnemyBody);
        KitScene.Box("Far", new Vector3(0f, 1.6f, 8f), new Vector3(1f, 1f, 0.2f), Tags.EnemyHead);
        s.Ready(1);
        s.Shoot();
        Assert.Equal(Tags.EnemyBody, Assert.Single(s.events.hits).tag);
    }

    [Fact]
    public void Semi_automatic_gun_fires_once_per_press_and_magazine_counts_down()
    {
        using var s = new KitScene();
        KitScene.Box("Wall", new Vector3(0f, 1.6f, 5f), new Vector3(4f, 4f, 0.2f));
        var w = s.Ready(1);
        s.input.fireHold = true;
        s.world.Step(40);   // far longer than the fire interval
        Assert.Single(s.events.hits);
        s.input.fireHold = false;
        // A step with the trigger up lets the release be seen, so that the next shot is a new
        // press.
        s.world.Step();
        s.Shoot();
        Assert.Equal(2, s.events.hits.Count);
        Assert.Equal(WeaponStats.M1911.magazine - 2, s.rig.shooter.bulletsLeft);
        Assert.Equal(WeaponStats.M1911.reserve, s.rig.shooter.bulletsToReload);
        Assert.Same(w, s.rig.inventory.current);
    }

    [Fact]
    public void Shotgun_sends_every_pellet_as_its_own_hit()
    {
        using var s = new KitScene(owned: [3]);
        KitScene.Box("Wall", new Vector3(0f, 1.6f, 5f), new Vector3(10f, 10f, 0.2f));
        s.Ready(3);
        s.Shoot();
        // The wall is 10 by 10 so that spread pellets still land on it. Each hit carries the full
        // damage stat, not a share of it.
        Assert.Equal(WeaponStats.ShotGun.pellets, s.events.hits.Count);
        Assert.All(s.events.hits, h => Assert.Equal(WeaponStats.ShotGun.damage, h.damage));
    }

    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(3f, false)]
    public void Knife_reaches_only_close_targets(float distance, bool reached)
    {
        using var s = new KitScene(owned: [2]);
        // The box is 0.2 deep, so the extra 0.1 puts its near face, not its centre, at the given
        // distance: 1.2 gives a centre at 1.3.
        KitScene.Box("Enemy", new Vector3(0f, 1.6f, distance + 0.1f), new Vector3(0.4f, 0.4f, 0.2f), Tags.EnemyBody);
        s.Ready(2);
        s.Shoot();
        Assert.Equal(reached ? 1 : 0, s.events.hits.Count);
        if (reached) Assert.Equal(2, s.events.hits[0].weaponNumber);
    }

    [Fact]
    public void Empty_magazine_reloads_by_itself_from_the_reserve()
    {
        using var s = new KitScene();
        var w = s.Ready(1);
        // One round left makes a single shot empty the magazine. The reserve of 5 then moves over
        // whole, leaving 5 and 0.
        w.bulletsLeft = 1;
        w.bulletsToReload = 5;
        s.Shoot();
        Assert.True(w.isReloading);
        s.world.StepUntil(() => !w.isReloading, 300, "reload");
        Assert.Equal(5, w.bulletsLeft);
        Assert.Equal(0, w.bulletsToReload);
    }

    [Fact]
    public void Rocket_flies_and_explodes_on_contact_reporting_a_blast_hit()
    {
        using var s = new KitScene(owned: [8]);
        var target = KitScene.Box("Enemy", new Vector3(0f, 1.6f, 12f), new Vector3(1f, 2f, 1f), Tags.EnemyBody);
        s.Ready(8);
        s.Shoot();
        Assert.Empty(s.events.hits);   // still in flight
        s.world.StepUntil(() => s.events.hits.Count > 0, 120, "rocket hit");
        // The filter lets the blast report other colliders as well, but the target itself may
        // appear once.
        var hit = Assert.Single(s.events.hits, h => h.collider == target);
        Assert.True(hit.explosion);
        Assert.Equal(8, hit.weaponNumber);
        Assert.True(hit.damage > WeaponStats.RocketLauncher.damage * 0.9f);
        Assert.Empty(s.events.damage);   // the player is far from the blast
    }

    [Theory]
    [InlineData(Tags.EnemyBody, true)]
    [InlineData(Tags.Untagged, false)]
    public void Automatic_fire_shoots_only_while_the_crosshair_rests_on_an_enemy(string tag, bool fires)
    {
        using var s = new KitScene();
        KitScene.Box("Target", new Vector3(0f, 1.6f, 6f), new Vector3(1f, 1f, 1f), tag);
        s.Ready(1);
        s.input.autoFire = true;
        // No trigger is pressed here, and both cases use the same box, so the tag alone decides
        // whether a shot comes.
        s.world.Step(3);
        Assert.Equal(fires, s.events.hits.Count > 0);
    }
}
