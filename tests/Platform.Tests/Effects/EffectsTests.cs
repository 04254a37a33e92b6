/*
 * Fires shots and sets off blasts in a small scene, then reads back the particle bursts, decals
 * and lights that ImpactEffects produced. DecalSet is tested by itself first, as a ring of fixed
 * size in which new marks overwrite the oldest. The remaining tests go through the player's
 * weapon, a soldier's gun or direct calls on the effects, and find expected mark positions from
 * the near face of a box plus DecalSet.Lift. The last two concerns are side effects: the game's
 * random stream must not be disturbed, and a running fight must not allocate.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Platform;
using BreachPoint.Platform.Combat;
using BreachPoint.Platform.Effects;
using BreachPoint.Platform.FirstPerson;
using BreachPoint.Platform.Tests.FirstPerson;

namespace BreachPoint.Platform.Tests.Effects;

public class EffectsTests
{
    /// A body that takes hits (its surface is flesh).
    sealed class Body : Behaviour, IDamageable
    {
        public bool canTakeDamage => true;
        public void TakeDamage(in DamageInfo damage) { }
    }

    /// <summary>
    /// Two more marks than fit are placed. With room for 3, marks 0 to 4 go to slots 0, 1, 2, 0, 1,
    /// so slot 0 ends with mark 3, slot 2 keeps mark 2 and is the oldest. With room for 1, the only
    /// slot ends with mark 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1f, 0f, 0f)]
    [InlineData(3, 0f, 0f, -1f, 90f)]
    [InlineData(16, 0.6f, 0.3f, -0.74f, 33f)]
    public void Decals_cap_at_their_bound_reuse_the_oldest_first_and_face_out_of_the_surface(int capacity, float nx, float ny, float nz, float roll)
    {
        using var w = new TestWorld();
        var set = new DecalSet(DecalKind.BulletHole, capacity, new Material("marks"), w.Create("Marks").transform);
        var normal = Vector3.Normalize(new Vector3(nx, ny, nz));
        Vector3 At(int i) => new(i * 0.5f, 1f, 2f);
        for (int i = 0; i < capacity + 2; i++)
        {
            int slot = set.Place(At(i), normal, 0.2f, roll + i);
            Assert.Equal(i % capacity, slot);
        }
        Assert.Equal(capacity, set.count);
        // The two oldest slots hold the two newest marks; the next oldest still holds its own.
        int newestInFirst = capacity == 1 ? 2 : capacity;
        Assert.True(Vector3.Distance(set.CentreOf(0), At(newestInFirst) + normal * DecalSet.Lift) < 1e-4f);
        if (capacity > 2) Assert.True(Vector3.Distance(set.CentreOf(2), At(2) + normal * DecalSet.Lift) < 1e-4f);
        Assert.Equal(capacity == 1 ? 0 : 2 % capacity, set.ring.oldest);
        // The first vertices belong to slot 0. Their winding gives the side the mark is seen from,
        // which has to agree with the surface normal, and one edge has to equal the size of 0.2
        // whatever the roll.
        var v = set.mesh.vertices;
        var face = Vector3.Normalize(Vector3.Cross(v[1] - v[0], v[2] - v[0]));
        Assert.True(Vector3.Dot(face, normal) > 0.999f, $"face {face}, normal {normal}");
        Assert.Equal(0.2f, Vector3.Distance(v[0], v[1]), 3);
        set.Clear();
        Assert.Equal(0, set.count);
        Assert.False(set.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(SurfaceKind.Stone)]
    [InlineData(SurfaceKind.Dirt)]
    [InlineData(SurfaceKind.Wood)]
    [InlineData(SurfaceKind.Metal)]
    [InlineData(SurfaceKind.Snow)]
    public void A_shot_throws_off_what_its_surface_is_made_of_and_leaves_a_hole(SurfaceKind kind)
    {
        using var s = new KitScene();
        // Centred at z = 6 and 0.4 deep, so the face towards the player is at 5.8, where the hole
        // is expected less the lift.
        var wall = KitScene.Box("Wall", new Vector3(0f, 1.6f, 6f), new Vector3(4f, 4f, 0.4f));
        wall.gameObject.AddComponent<Surface>().kind = kind;
        s.Ready(1);
        s.Shoot();
        var fx = s.rig.effects;
        Assert.Equal(fx.burstPerHit, fx.BurstOf(kind).particleCount);
        // Exactly one burst may hold particles: a shot on wood that also raised stone dust would
        // fail here.
        foreach (var other in ImpactPresets.All)
            Assert.Equal(other.surface == kind, fx.BurstOf(other.surface).particleCount > 0);
        Assert.Equal(kind == SurfaceKind.Metal, fx.metalFlash.particleCount > 0);
        var holes = fx.Decals(DecalKind.BulletHole);
        Assert.Equal(1, holes.count);
        Assert.Equal(5.8f - DecalSet.Lift, holes.CentreOf(0).Z, 3);
        Assert.Equal(0, fx.Decals(DecalKind.Blood).count);
    }

    [Theory]
    [InlineData(1f, true)]      // a wall close behind: blood on it
    [InlineData(4f, false)]     // none within reach: blood on the floor under the body
    public void A_shot_body_bleeds_and_splashes_the_wall_or_floor_behind_it_not_itself(float wallBehind, bool onWall)
    {
        using var s = new KitScene();
        var body = KitScene.Box("Body", new Vector3(0f, 1.6f, 5f), new Vector3(0.5f, 1.8f, 0.5f), Tags.EnemyBody);
        body.gameObject.AddComponent<Body>();
        // The body's back is at z = 5.25, and adding half the wall's depth puts the wall's face
        // wallBehind metres after it: at 6.25 it takes the blood, at 9.25 it is out of reach and
        // the floor does.
        KitScene.Box("Wall", new Vector3(0f, 1.6f, 5.25f + wallBehind + 0.2f), new Vector3(4f, 4f, 0.4f));
        s.Ready(1);
        s.Shoot();
        var fx = s.rig.effects;
        Assert.Equal(SurfaceKind.Flesh, Surfaces.Of(body));
        Assert.True(fx.BurstOf(SurfaceKind.Flesh).particleCount > 0);
        // The body itself gets no mark, neither a hole nor blood.
        Assert.Equal(0, fx.Decals(DecalKind.BulletHole).count);
        var blood = fx.Decals(DecalKind.Blood);
        Assert.Equal(1, blood.count);
        var at = blood.CentreOf(0);
        if (onWall) Assert.Equal(5.25f + wallBehind - DecalSet.Lift, at.Z, 3);
        else
        {
            Assert.Equal(DecalSet.Lift, at.Y, 3);
            Assert.True(blood.NormalOf(0).Y > 0.99f);
        }
    }

    [Fact]
    public void A_blast_leaves_a_scorch_lights_up_for_a_moment_then_everything_is_put_away()
    {
        using var s = new KitScene();
        var fx = s.rig.effects;
        fx.Blast(new Vector3(0f, 0.2f, 5f));
        var b = fx.BlastAt(0);
        var scorches = fx.Decals(DecalKind.Scorch);
        Assert.Equal(1, scorches.count);
        Assert.Equal(DecalSet.Lift, scorches.CentreOf(0).Y, 3);
        Assert.True(b.flashLight is { enabled: true, type: LightType.Point } l && l.intensity > 0f && l.range >= 10f);
        Assert.True(b.ring!.activeSelf);
        // The light and ring are checked in the same frame as the blast, while the particles get a
        // few frames to appear.
        s.world.Step(3);
        Assert.True(b.fireball!.particleCount > 0 && b.smoke!.particleCount > 0 && b.debris!.particleCount > 0);
        // Waits for the blast to report its own end, with 200 steps as the limit. What follows
        // checks that nothing stays lit or visible on an object that may be used again.
        s.world.StepUntil(() => !b.playing, 200, "the blast put away");
        Assert.False(b.flashLight!.enabled);
        Assert.False(b.ring.activeSelf);
        Assert.DoesNotContain(b.GetComponentsInChildren<MeshRenderer>(true), r => r.gameObject.name == "Chunk" && r.gameObject.activeSelf);
        // Against a wall, the wall takes the scorch.
        KitScene.Box("Wall", new Vector3(0f, 1.5f, 10.2f), new Vector3(4f, 3f, 0.4f));
        // The wall's face is at z = 10, only 0.05 away, while the floor is 1.5 below, so the
        // nearer surface takes the mark.
        fx.Blast(new Vector3(0f, 1.5f, 9.95f));
        Assert.Equal(2, scorches.count);
        Assert.Equal(10f - DecalSet.Lift, scorches.CentreOf(1).Z, 3);
        Assert.True(scorches.NormalOf(1).Z < -0.99f);
        // More blasts than scorches: the count holds at its bound.
        for (int i = 0; i < fx.maxScorches + 5; i++) fx.Blast(new Vector3(i, 0.2f, 5f));
        // By now maxScorches + 7 blasts have gone off, so the oldest scorches have been
        // overwritten.
        Assert.Equal(fx.maxScorches, scorches.count);
    }

    [Fact]
    public void With_decals_off_nothing_is_marked_and_switching_off_clears_the_marks()
    {
        using var s = new KitScene();
        KitScene.Box("Wall", new Vector3(0f, 1.6f, 6f), new Vector3(4f, 4f, 0.4f));
        s.Ready(1);
        s.Shoot();
        var fx = s.rig.effects;
        Assert.Equal(1, fx.markCount);
        // Setting the property clears the existing marks at once, without a step. The later shot
        // and blast then show that no new ones are made.
        fx.decalsEnabled = false;
        Assert.Equal(0, fx.markCount);
        s.world.Step(30);
        s.Shoot();
        fx.Blast(new Vector3(0f, 0.2f, 3f));
        Assert.Equal(0, fx.markCount);
        Assert.Equal(0, fx.Decals(DecalKind.Scorch).count);
        Assert.True(fx.BurstOf(SurfaceKind.Stone).particleCount > 0, "the dust still flies");
    }

    [Fact]
    public void The_stored_decals_choice_is_the_kits_at_its_start()
    {
        using var s = new KitScene();
        Settings.Set(SettingKeys.Decals, 0);
        // Made after the choice is stored and checked without a step, so the setting has to be
        // read by the time AddComponent returns.
        var off = new GameObject("Effects").AddComponent<ImpactEffects>();
        Assert.False(off.decalsEnabled);
    }

    [Fact]
    public void Others_shots_and_flash_bangs_never_draw_from_the_games_stream()
    {
        using var s = new KitScene();
        var wall = KitScene.Box("Wall", new Vector3(0f, 1.6f, 6f), new Vector3(4f, 4f, 0.4f));
        var body = KitScene.Box("Body", new Vector3(2f, 1.6f, 3f), new Vector3(0.5f, 1.8f, 0.5f), Tags.EnemyBody);
        body.gameObject.AddComponent<Body>();
        var fx = s.rig.effects;
        // Takes the first value after a seed, then seeds again. If any effect below drew from this
        // stream, the next value would no longer be the first one, and effects on one machine
        // could change the course of the game.
        Engine.Random.InitState(7);
        float expected = Engine.Random.value;
        Engine.Random.InitState(7);
        fx.OtherImpact(wall, new Vector3(0f, 1.6f, 5.8f), -Vector3.UnitZ, Vector3.UnitZ);
        fx.OtherImpact(body, new Vector3(2f, 1.6f, 2.75f), -Vector3.UnitZ, Vector3.UnitZ);
        fx.FlashBang(new Vector3(0f, 0.2f, 3f));
        fx.BlastExtras(new Vector3(0f, 0.2f, 3f));
        s.world.Step(10);
        Assert.Equal(expected, Engine.Random.value);
        // Shots by others have bursts of their own, so the player's stay empty for the same
        // surface.
        Assert.True(fx.BurstOf(SurfaceKind.Stone, player: false).particleCount > 0);
        Assert.Equal(0, fx.BurstOf(SurfaceKind.Stone).particleCount);
        // Two impacts, a flash bang and the extras of a blast leave one mark between them.
        Assert.Equal(1, fx.markCount);
        Assert.True(fx.flashBangEffect.flashLight!.enabled);
    }

    [Fact]
    public void A_soldiers_shot_at_a_wall_lands_there_with_its_burst_and_hole()
    {
        using var s = new KitScene();
        var wall = KitScene.Box("Wall", new Vector3(3f, 1.5f, 8f), new Vector3(4f, 3f, 0.4f));
        wall.gameObject.AddComponent<Surface>().kind = SurfaceKind.Wood;
        var g = new GameObject("Gun");
        g.transform.position = new Vector3(3f, 1f, 0f);
        new GameObject("Aim").transform.SetParent(g.transform, false);
        var gun = g.AddComponent<Platform.Cover.CoverGun>();
        gun.spreadMin = gun.spreadMax = 0f;
        g.AddComponent<Platform.Cover.GunEffects>().gun = gun;
        s.world.Step();
        gun.allow = true;
        gun.clip = 1;
        // The condition also asks for the shot: the request has to be renewed before each step
        // until the gun has fired. With one round in the clip it cannot fire twice.
        s.world.StepUntil(() =>
        {
            gun.FireRequest(true);
            return gun.shotCount == 1;
        }, 60, "the shot");
        s.world.Step();
        var fx = s.rig.effects;
        Assert.Same(wall, gun.lastShotCollider);
        Assert.True(gun.lastShotNormal.Z < -0.99f);
        Assert.True(fx.BurstOf(SurfaceKind.Wood, player: false).particleCount > 0);
        Assert.Equal(1, fx.markCount);
        // The gun is at x = 3 and 1 m up, and fires along +z without spread, so the hole is level
        // with it on the wall's face at 8 - 0.2 = 7.8.
        Assert.True(Vector3.Distance(fx.Decals(DecalKind.BulletHole).CentreOf(0), new Vector3(3f, 1f, 7.8f - DecalSet.Lift)) < 1e-3f);
    }

    [Fact]
    public void Firing_at_a_wall_and_blasting_allocate_nothing_per_frame()
    {
        using var s = new KitScene(owned: [1, 2, 5], grenades: 1);
        KitScene.Box("Wall", new Vector3(0f, 1.6f, 6f), new Vector3(8f, 4f, 0.4f)).gameObject.AddComponent<Surface>().kind = SurfaceKind.Metal;
        KitScene.Box("Body", new Vector3(0.45f, 1.6f, 4f), new Vector3(0.3f, 1.8f, 0.5f), Tags.EnemyBody).gameObject.AddComponent<Body>();
        var fx = s.rig.effects;
        var rifle = s.Ready(5);
        // Once through everything: a grenade thrown and gone off, shots on the wall and the body, a blast.
        s.input.grenadeHold = true;
        s.world.Step();
        s.input.grenadeHold = false;
        s.world.StepUntil(() => s.events.detonations.Count > 0, 400, "the grenade");
        s.Ready(5);
        // Returns the bytes allocated by this thread alone over a number of frames. Blasts go on
        // every 40 frames even when not firing, so the quiet windows measure those too.
        long Over(int frames, bool fire)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                s.input.fireHold = fire;
                // Topped up before it runs dry, so that no reload interrupts the firing.
                if (rifle.bulletsLeft <= 2) rifle.bulletsLeft = rifle.stats.magazine;
                // The look jumps between two directions. The body stands to one side, about 6
                // degrees off the middle, so some shots meet it and others the wall, and both
                // kinds of impact are measured.
                s.rig.controller.SetLook(i % 2 == 0 ? -3f : 8f, (i % 7) - 3f);
                if (i % 40 == 0) fx.Blast(new Vector3(i % 3, 0.2f, 3f));
                s.world.Step();
            }
            s.input.fireHold = false;
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Over(240, fire: true);
        int marks = fx.markCount;
        // The physics library's own tables may still grow now and then; anything done per frame or per shot would
        // show in every window.
        long firing = long.MaxValue, after = long.MaxValue;
        // Keeps the smallest result of four windows: a single growth of a table drops out, while
        // an allocation in each frame or shot stays in all of them.
        for (int window = 0; window < 4; window++)
        {
            firing = Math.Min(firing, Over(240, fire: true));
            after = Math.Min(after, Over(120, fire: false));
        }
        // Guards against a zero that only means nothing was hit. It relies on the decal sets still
        // having room after the first run, since a full set no longer raises the count.
        Assert.True(fx.markCount > marks, $"{fx.markCount} holes");
        Assert.True(fx.Decals(DecalKind.Blood).count > 0 && fx.Decals(DecalKind.Scorch).count > 0);
        Assert.True(firing <= 0 && after <= 0, $"firing {firing}, after {after} bytes");
    }
}
