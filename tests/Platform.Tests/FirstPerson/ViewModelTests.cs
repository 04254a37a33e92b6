/*
 * Checks the motion of the gun in hand by itself and then inside a whole player rig. The first two
 * tests step ViewModelMotion at 60 frames a second with hand-made states, which needs no scene.
 * The last two build a KitScene with models, drive it through the input and look at the rig's view
 * model, shells, smoke and throwing arm. In a motion, Use comes first, then Fire and Step, and the
 * pose is read after a step.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

/// The gun in hand: its motions settle back to rest, kick by the gun, and its effects are pooled.
public class ViewModelTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Takes the numbers from the weapon table, so a gun added there is covered without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Guns() => [.. WeaponStats.Guns.Select(g => g.number)];

    /// <summary>
    /// Relies on the table being in order of number without gaps: gun 1 is at index 0.
    /// </summary>
    static WeaponStats Stats(int number) => WeaponStats.Guns[number - 1];

    // Steps a motion and an untouched twin with the same state, so that sway and bob cancel out in the comparison.
    static void Step(ViewModelMotion a, ViewModelMotion twin, ViewModelState s)
    {
        a.Step(Dt, s);
        // The twin keeps the same speed and footing but is held fully drawn and not reloading
        // (-1), so any difference comes from the draw, the shots or the reload.
        twin.Step(Dt, s with { draw = 1f, reload = -1f });
    }

    static void AssertAtRest(ViewModelMotion a, ViewModelMotion twin, string what)
    {
        Assert.True(a.settled, what + ": still moving");
        Assert.True(Vector3.Distance(a.pose.offset, twin.pose.offset) < 1e-4f, $"{what}: offset {a.pose.offset} against {twin.pose.offset}");
        Assert.True(Vector3.Distance(a.pose.euler, twin.pose.euler) < 1e-2f, $"{what}: turn {a.pose.euler} against {twin.pose.euler}");
        // At rest the moving parts are at zero, the magazine is in and shown, no shell is in hand
        // (-1) and the rocket is fully in (1).
        Assert.True(a.pose is { slide: 0f, bolt: 0f, pump: 0f, magazineOut: 0f, magazineShown: true, shell: -1, rocketIn: 1f, reach: 0f }, what + ": a part is not home");
    }

    [Theory]
    [MemberData(nameof(Guns))]
    public void Draw_shots_and_reload_all_come_back_to_rest(int number)
    {
        var stats = Stats(number);
        var motion = new ViewModelMotion();
        var twin = new ViewModelMotion();
        motion.Use(stats);
        twin.Use(stats);
        var walking = new ViewModelState { speed = 3f, grounded = true, draw = 1f, reload = -1f };

        int drawFrames = (int)MathF.Ceiling(stats.drawSeconds / Dt);
        for (int f = 0; f <= drawFrames; f++) Step(motion, twin, walking with { draw = f / (float)drawFrames });
        Assert.True(motion.pose.offset.Y < twin.pose.offset.Y + 0.01f || drawFrames == 0);

        // A magazine's worth of shots at the gun's own rate, then let it settle.
        int every = Math.Max(1, (int)MathF.Ceiling(stats.fireInterval / Dt));
        // Six shots whatever the magazine holds. Each kick starts from what is left of the one
        // before, so an error that builds up would show.
        for (int shot = 0; shot < 6; shot++)
        {
            motion.Fire();
            for (int f = 0; f < every; f++) Step(motion, twin, walking);
        }
        // The wait ends after 120 steps, two seconds, so a motion that never settles fails in the
        // check below instead of hanging.
        int settle = 0;
        while (!motion.settled && settle++ < 120) Step(motion, twin, walking);
        AssertAtRest(motion, twin, "after the shots");

        if (stats.usesAmmo)
        {
            int frames = (int)MathF.Ceiling(stats.reloadSeconds / Dt);
            // Guns reload in different ways, so any one of the three signs will do. Without this,
            // a motion that ignored the reload would pass the check for rest.
            bool moved = false;
            for (int f = 0; f < frames; f++)
            {
                Step(motion, twin, walking with { reload = f / (float)frames });
                moved |= motion.pose.magazineOut > 0.5f || motion.pose.shell >= 0 || motion.pose.rocketIn < 0.5f;
            }
            Assert.True(moved, "the reload moved nothing");
            // The loop stops just short of 1, so this step with reload back at -1 is what ends the
            // reload.
            Step(motion, twin, walking);
            AssertAtRest(motion, twin, "after the reload");
        }
    }

    [Fact]
    public void The_kick_follows_the_gun_heavy_guns_hard_and_the_mp5_little_and_often()
    {
        // Fires one shot from rest and returns the highest kick in degrees, with the share of it
        // left when the gun may fire again: a peak of 4 with 1 left gives 0.25.
        static (float peak, float leftAtNextShot) Kick(WeaponStats stats)
        {
            var m = new ViewModelMotion();
            m.Use(stats);
            var s = new ViewModelState { draw = 1f, reload = -1f };
            m.Step(Dt, s);
            float rest = m.pose.euler.X, peak = 0f;
            m.Fire();
            int next = Math.Max(1, (int)MathF.Round(stats.fireInterval / Dt));
            float atNext = 0f;
            for (int f = 1; f <= next; f++)
            {
                m.Step(Dt, s);
                // The kick lowers euler.X, so it is taken away from the rest value to get a
                // positive size.
                peak = MathF.Max(peak, rest - m.pose.euler.X);
                if (f == next) atNext = rest - m.pose.euler.X;
            }
            return (peak, atNext / peak);
        }
        var mp5 = Kick(WeaponStats.MP5);
        var sniper = Kick(WeaponStats.Sniper);
        var shotgun = Kick(WeaponStats.ShotGun);
        Assert.True(sniper.peak > 4f * mp5.peak && shotgun.peak > 4f * mp5.peak, $"MP5 {mp5.peak}°, sniper {sniper.peak}°, shotgun {shotgun.peak}°");
        // Every gun has mostly recovered by the time it can fire again.
        Assert.All([mp5, sniper, shotgun], k => Assert.InRange(k.leftAtNextShot, -0.1f, 0.5f));
    }

    [Fact]
    public void The_players_guns_are_in_gloved_hands_and_fire_cases_light_and_smoke_from_pools_without_allocating()
    {
        using var kit = new KitScene(owned: [1, 2, 3, 4, 5, 6, 7, 8], models: true);
        var rig = kit.rig;
        Assert.NotNull(rig.viewModel);
        foreach (var w in rig.weapons)
        {
            // Passing true finds the view on an inactive object too, so guns not in hand are
            // checked as well.
            var view = w.GetComponentInChildren<GunView>(true);
            Assert.True(view?.hands is not null, $"{w.stats.name} has no hands");
            Assert.Equal(FpsRig.ViewModelLayer, view!.gameObject.layer);
        }
        var light = rig.shooter.muzzleFlash!.GetComponent<Light>();
        Assert.True(light is { type: LightType.Point, range: >= 4f and <= 6f, intensity: > 0f });

        kit.Ready(4);
        var held = rig.viewModel!.current!;
        Assert.Same(rig.WeaponAt(4)!.GetComponentInChildren<GunView>(true), held);
        // Warm up: a first burst and its reload fill every pool once.
        kit.input.fireHold = true;
        kit.world.StepUntil(() => rig.inventory.current!.isReloading, 300, "the first magazine emptied");
        Assert.True(rig.shells!.liveCount > 10, $"{rig.shells.liveCount} cases out");
        kit.input.fireHold = false;
        kit.world.StepUntil(() => rig.smoke!.liveCount > 0, 60, "smoke after the burst");
        kit.world.StepUntil(() => rig.inventory.current!.isReady, 300, "reloaded");

        // The counter covers this thread alone. The measured stretch uses plain steps, since the
        // capturing lambdas given to StepUntil would allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        kit.input.fireHold = true;
        kit.world.Step(240);
        kit.input.fireHold = false;
        kit.world.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);

        // The cases land, lie and are gone; the smoke clears.
        kit.world.StepUntil(() => rig.shells.liveCount == 0 && rig.smoke!.liveCount == 0, 400, "cases and smoke gone");
    }

    [Fact]
    public void A_grenade_is_held_in_hand_and_the_arm_follows_the_throw_through_then_the_gun_comes_back_up()
    {
        using var kit = new KitScene(owned: [1], grenades: 1, models: true);
        var rig = kit.rig;
        kit.Ready(1);
        kit.input.grenadeHold = true;
        kit.world.Step(20);
        var held = rig.viewModel!.current!;
        Assert.Same(rig.grenade.GetComponentInChildren<GunView>(true), held);
        Assert.True(held.gameObject.activeInHierarchy && held.hands is not null);

        kit.input.grenadeHold = false;
        // Letting go of the button is what throws: two steps later the arm is out and the one
        // grenade is spent.
        kit.world.Step(2);
        Assert.True(rig.viewModel.throwArm!.gameObject.activeSelf, "no follow-through");
        Assert.Equal(0, rig.grenade.bulletsLeft);
        kit.world.StepUntil(() => !rig.viewModel.throwArm.gameObject.activeSelf, 60, "the arm gone");
        var pistol = rig.WeaponAt(1)!.GetComponentInChildren<GunView>(true)!;
        kit.world.StepUntil(() => rig.inventory.current is { isReady: true }, 120, "the pistol drawn again");
        kit.world.Step();
        Assert.Same(pistol, rig.viewModel.current);
        // The pistol has to be back at its model's hold position, within 0.02 to leave room for
        // small motion.
        Assert.True(Vector3.Distance(pistol.transform.localPosition, pistol.model.hold) < 0.02f, $"pistol at {pistol.transform.localPosition}");
    }
}
