/*
 * Checks the player's health and aim point, the weapons' reload and switching, trigger reports and
 * the removal of bodies. Tests of a single component add it to a bare object in a test world,
 * while those that need movement, an inventory or collisions use the full scene. Reports are read
 * from the recorder, whose order and count matter as much as its contents. Timed work such as a
 * reload or a fade advances just when the world is stepped.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

public class PlayerAndWeaponTests
{
    /// <summary>
    /// A null centre leaves the mover as built. The height is measured from the feet: at y = 0.5
    /// with the centre at 0.9, the aim point is at y = 1.4.
    /// </summary>
    [Theory]
    [InlineData(null, 0.9f)]       // the mover's standard centre
    [InlineData(1.2f, 1.2f)]
    public void Enemies_aim_at_the_centre_of_the_players_body(float? centre, float expected)
    {
        using var s = new KitScene();
        if (centre is { } c) s.rig.character.center = new Vector3(0f, c, 0f);
        s.rig.transform.position = new Vector3(3f, 0.5f, -2f);
        Assert.Equal(expected, s.rig.player.centerHeight, 4);
        // No step is run after the move, so the aim point has to follow the transform's present
        // position.
        Assert.Equal(new Vector3(3f, 0.5f + expected, -2f), s.rig.player.aimPoint);
    }

    [Fact]
    public void A_player_without_a_mover_is_measured_at_the_standard_centre()
    {
        using var w = new TestWorld();
        var p = new GameObject("P").AddComponent<FpsPlayer>();
        Assert.Equal(FpsPlayer.DefaultCenterHeight, p.centerHeight);
    }

    [Fact]
    public void Damage_reaches_the_game_before_the_hit_points_drop()
    {
        using var w = new TestWorld();
        var events = new RecordingEvents();
        var p = new GameObject("P").AddComponent<FpsPlayer>();
        p.events = events;
        // The recorder reads the hit points through this link when the damage is reported; without
        // it the third value would be -1.
        events.player = p;
        p.ApplyDamage(30f);
        // The recorder saw 100 while the player ends with 70, which proves that the report comes
        // first.
        Assert.Equal((30f, false, 100f), Assert.Single(events.damage));
        Assert.Equal(70f, p.hitPoints);
    }

    [Fact]
    public void Lethal_damage_clears_the_alive_flag_and_reports_death_once()
    {
        using var w = new TestWorld();
        var events = new RecordingEvents();
        var p = new GameObject("P").AddComponent<FpsPlayer>();
        p.events = events;
        // 200 exceeds the 100 hit points, so they stop at zero and do not go negative. The second
        // hit finds the player dead and is neither reported nor counted as another death.
        p.ApplyDamage(200f);
        p.ApplyDamage(10f);
        Assert.Equal(0f, p.hitPoints);
        Assert.False(p.isAlive);
        Assert.Equal(1, events.deaths);
        Assert.Single(events.damage);
    }

    /// <summary>
    /// NaN is here because it fails every ordered comparison: a test for amount &lt;= 0 would let
    /// it through and turn the hit points into NaN.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void Damage_that_is_not_a_positive_amount_is_ignored(float amount)
    {
        using var w = new TestWorld();
        var events = new RecordingEvents();
        var p = new GameObject("P").AddComponent<FpsPlayer>();
        p.events = events;
        p.ApplyDamage(amount);
        Assert.Empty(events.damage);
        Assert.Equal(100f, p.hitPoints);
    }

    [Fact]
    public void Stopped_player_neither_walks_nor_fires()
    {
        using var s = new KitScene();
        // Gives a shot something to strike; without it the empty hit list would prove nothing.
        KitScene.Box("Wall", new Vector3(0f, 1.6f, 5f), new Vector3(4f, 4f, 0.2f));
        s.Ready(1);
        // Cleared after the weapon is ready, so the flag alone is what holds back the shot and the
        // walk.
        s.rig.player.isAlive = false;
        var start = s.rig.transform.position;
        s.input.moveY = 1f;
        s.input.fireHold = true;
        s.world.Step(30);
        Assert.Empty(s.events.hits);
        Assert.Equal(start.Z, s.rig.transform.position.Z, 0.01f);
    }

    /// <summary>
    /// The reserve gives up just what the magazine lacks: 5 left of 12 takes 7, and 72 becomes 65.
    /// If the reserve is smaller, all of it goes in: 10 left with 1 in reserve gives 11 and 0.
    /// </summary>
    [Theory]
    // magazine 12: left, reserve → after reload
    [InlineData(0, 72, 12, 60)]
    [InlineData(5, 72, 12, 65)]
    [InlineData(0, 3, 3, 0)]
    [InlineData(10, 1, 11, 0)]
    public void Reload_fills_the_magazine_from_the_reserve(int left, int reserve, int leftAfter, int reserveAfter)
    {
        using var w = new TestWorld();
        var weapon = new GameObject("Gun").AddComponent<Weapon>();
        weapon.Configure(WeaponStats.M1911, true);
        weapon.bulletsLeft = left;
        weapon.bulletsToReload = reserve;
        // True means the reload has begun; the counts are read once isReloading has gone false.
        Assert.True(weapon.StartReload());
        w.StepUntil(() => !weapon.isReloading, 300, "reload");
        Assert.Equal((leftAfter, reserveAfter), (weapon.bulletsLeft, weapon.bulletsToReload));
    }

    /// <summary>
    /// The false result tells the caller that no reload is under way, so there is nothing to wait
    /// for.
    /// </summary>
    [Theory]
    [InlineData(12, 72)]   // full
    [InlineData(4, 0)]     // nothing in reserve
    public void Reload_that_adds_nothing_does_not_start(int left, int reserve)
    {
        using var w = new TestWorld();
        var weapon = new GameObject("Gun").AddComponent<Weapon>();
        weapon.Configure(WeaponStats.M1911, true);
        weapon.bulletsLeft = left;
        weapon.bulletsToReload = reserve;
        Assert.False(weapon.StartReload());
    }

    /// <summary>
    /// The search starts beyond the given number and goes in the direction of step. From 2 with
    /// step 1 it passes the unowned 3 and 4 and stops at 5. A result of 0 means that there is no
    /// weapon to select.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 5 }, 2, 1, 5)]
    [InlineData(new[] { 1, 2, 5 }, 5, 1, 1)]    // wraps past the end
    [InlineData(new[] { 1, 2, 5 }, 1, -1, 5)]   // backwards wraps to the last owned
    [InlineData(new[] { 4 }, 4, 1, 4)]          // only one owned: itself
    [InlineData(new int[0], 1, 1, 0)]           // none owned
    public void Next_owned_skips_unowned_weapons(int[] owned, int from, int step, int expected)
    {
        using var s = new KitScene(owned: owned);
        Assert.Equal(expected, s.rig.inventory.NextOwned(from, step));
    }

    [Fact]
    public void Select_next_press_switches_to_the_next_owned_weapon()
    {
        using var s = new KitScene(owned: [1, 4]);
        s.Ready(1);
        s.input.selectNextWeaponPress = true;
        s.world.StepUntil(() => s.rig.inventory.currentWeapon == 4, 60, "switch");
        // Weapons are numbered from 1 but the array starts at 0, so weapon 4 is at index 3. The
        // old weapon's object must be switched off as well, or two guns would be active together.
        Assert.True(s.rig.weapons[3].gameObject.activeSelf);
        Assert.False(s.rig.weapons[0].gameObject.activeSelf);
    }

    [Fact]
    public void Trigger_entry_and_exit_are_each_reported_once()
    {
        using var s = new KitScene();
        var box = KitScene.Box("Spot", new Vector3(0f, 1f, 3f), new Vector3(1.5f, 2f, 1.5f), "BombPlant");
        // A trigger does not block the mover, so the player can walk in on one side and out on the
        // other.
        box.isTrigger = true;
        s.input.moveY = 1f;
        s.world.StepUntil(() => s.events.triggers.Count > 0, 120, "entry");
        // The volume ends at z = 3.75, so at 5 the whole body has left it.
        s.world.StepUntil(() => s.rig.transform.position.Z > 5f, 200, "walked through");
        // Gives a repeated or late report time to turn up before the list is compared.
        s.world.Step(10);
        Assert.Equal([(box.gameObject, true), (box.gameObject, false)], s.events.triggers);
    }

    [Fact]
    public void Hiding_a_volume_the_player_stands_in_reports_the_exit()
    {
        using var s = new KitScene();
        // The volume surrounds the origin, where the player stands, so the entry comes without any
        // walking.
        var box = KitScene.Box("Hint", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        box.isTrigger = true;
        s.world.StepUntil(() => s.events.triggers.Count > 0, 60, "entry");
        // The player does not move, so the exit has to come from the volume no longer being there.
        box.gameObject.SetActive(false);
        s.world.Step(3);
        Assert.Equal([(box.gameObject, true), (box.gameObject, false)], s.events.triggers);
    }

    [Fact]
    public void Body_removal_waits_the_stay_time_then_fades_sinks_and_destroys()
    {
        using var w = new TestWorld();
        var body = new GameObject("Body");
        var r = body.AddComponent<BreachPoint.Engine.Rendering.MeshRenderer>();
        r.mesh = BreachPoint.Engine.Rendering.Mesh.Primitive(BreachPoint.Engine.Rendering.PrimitiveType.Cube);
        var removal = body.AddComponent<BodyRemoval>();
        removal.stayTime = 1f;
        removal.fadeSeconds = 1f;
        // Still short of the 1 second stay, so neither position nor opacity may have changed.
        w.StepSeconds(0.9);
        Assert.Equal(0f, body.transform.position.Y);
        Assert.Equal(1f, r.sharedMaterial.color.a);
        // Now 1.5 seconds in, halfway through the fade: opacity is near 0.5 and the body has begun
        // to sink. The wide range allows for the size of a step.
        w.StepSeconds(0.6);
        Assert.True(body.transform.position.Y < -0.2f);
        Assert.InRange(r.material.color.a, 0.2f, 0.8f);
        w.StepUntil(() => body.IsDestroyed, 120, "removal");
    }
}
