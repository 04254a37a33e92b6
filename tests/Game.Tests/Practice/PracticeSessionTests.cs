/*
 * Plays the shooting range through simulated input and checks what a player meets there: targets,
 * weapons, walls, the hint, the pause menu and the memory used per frame. Each test makes a world
 * first, places a PracticeSession in it and steps, then sets keys and mouse buttons on
 * world.input. A key stays down until it is set to false, so one call can drive many frames.
 * Results are read from the session's rig, targets, pause menu and range counters.
 */
using BreachPoint.Engine;
using BreachPoint.Content.Catalog;
using BreachPoint.Content.Levels;
using BreachPoint.Content.Practice;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Game.Tests.Practice;

public class PracticeSessionTests
{
    /// <summary>
    /// The world has to exist before this call, although the session is not handed it. The home and
    /// restart actions do nothing, because the tests that use this helper never leave the range.
    /// </summary>
    static PracticeSession Begin(GameTestWorld world)
    {
        var session = PracticeSession.Range(GameContent.Default, home: () => { }, restart: () => { });
        Assert.NotNull(session);
        world.Step(5);
        return session!;
    }

    [Fact]
    public void The_player_starts_at_the_level_start_and_shooting_the_target_ahead_hits_it()
    {
        using var world = new GameTestWorld();
        var session = Begin(world);
        // The expected start is read from the level file, so moving it there does not break this
        // test. The 0.3 allows for the player settling during the first steps.
        var start = LevelFile.Load(LevelFile.PracticePath, GameContent.Default).playerStart.position;
        Assert.True(Vector3.Distance(session.rig.transform.position, start) < 0.3f, $"player at {session.rig.transform.position}");
        // Checked before firing, so a player who faces the wrong way fails here and not as a
        // missed shot. A ray that meets nothing gives null, which fails as well.
        Assert.Equal("Target1", session.rig.lookRay.target?.GetComponentInParent<PracticeTarget>()?.gameObject.name);

        world.input.SetMouseButton(MouseButton.Left, true);
        world.StepUntil(() => session.range.hits > 0, 120, "a hit on the first target");
        world.input.SetMouseButton(MouseButton.Left, false);
        // range.hits counts for the whole range; this ties the hit to the first target.
        Assert.True(session.targets[0].hits > 0, "the hit reached the target ahead");
    }

    [Fact]
    public void Walking_forward_moves_the_player_and_the_yard_wall_stops_them()
    {
        using var world = new GameTestWorld();
        var session = Begin(world);
        var p0 = session.rig.transform.position;
        world.input.SetKey(Key.A, true);       // strafe left, towards the west wall 20 m away
        world.StepSeconds(8);
        world.input.SetKey(Key.A, false);
        var p1 = session.rig.transform.position;
        // Two limits on one walk: more than 10 units covered proves the player moved, and staying
        // above x = -19.75 proves the wall at -20 stopped them.
        Assert.True(p0.X - p1.X > 10f, $"moved from {p0} to {p1}");
        Assert.True(p1.X > -20f + 0.25f, $"walked into the wall: {p1}");
    }

    /// <summary>
    /// A level that cannot be loaded gives a null session and an error screen that names the
    /// missing file. The home action must be reachable from both its button and Esc.
    /// </summary>
    [Fact]
    public void A_missing_level_shows_the_error_screen_instead_of_crashing()
    {
        using var world = new GameTestWorld();
        bool home = false;
        var session = PracticeSession.Begin(99, GameContent.Default, home: () => home = true, restart: () => { });
        world.Step(2);
        Assert.Null(session);
        var screen = GameObject.Find("ErrorScreen");
        Assert.NotNull(screen);
        var texts = screen!.GetComponentsInChildren<Engine.UI.Text>().Select(t => t.text).ToList();
        Assert.Contains(texts, t => t.Contains("level99.json") && t.Contains("file not found"));
        screen.GetComponentInChildren<Engine.UI.Button>()!.onClick.Invoke();
        Assert.True(home);
        // The button has already set the flag, so it is cleared to let Esc prove itself.
        home = false;
        world.input.SetKey(Key.Escape, true);
        world.Step();
        Assert.True(home, "Esc goes back too");
    }
}

public class PracticeWeaponTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_gun_hits_the_target_ahead(int weapon)
    {
        using var world = new GameTestWorld();
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => { })!;
        world.Step(3);
        session.rig.input.selectWeaponNumber = weapon;
        // Both number and isReady are needed: the weapon held before may still be current and
        // ready for some frames after the selection.
        world.StepUntil(() => session.rig.inventory.current is { weaponNumber: var n, isReady: true } && n == weapon, 120, $"weapon {weapon} drawn");
        // Aim down the sights and pull the trigger again and again, as a player would with a semi-automatic.
        world.input.SetMouseButton(MouseButton.Right, true);
        world.Step(20);
        // Stops at the first hit, and 12 shots leave room for spread and recoil.
        for (int shot = 0; shot < 12 && session.range.hits == 0; shot++)
        {
            world.input.SetMouseButton(MouseButton.Left, true);
            world.Step(10);
            // The release matters: a semi-automatic needs a fresh press for each shot, and a
            // button left down would give only one.
            world.input.SetMouseButton(MouseButton.Left, false);
            world.Step(2);
            world.StepUntil(() => session.rig.inventory.current!.isReady, 300, "ready to fire again");
        }
        Assert.True(session.range.hits > 0, $"weapon {weapon} never hit the target ahead");
    }

    [Fact]
    public void A_grenade_thrown_at_the_target_reaches_it()
    {
        using var world = new GameTestWorld();
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => { })!;
        var target = session.targets[0];
        // Stand close to the first target, behind nothing, and lob a grenade at it.
        session.rig.character.enabled = false;
        // The character component is off while the transform is set, so this is a jump and not a
        // walk. The player lands 5 units short of the target along z.
        session.rig.transform.position = target.transform.position + new Vector3(0f, 0f, -5f);
        session.rig.character.enabled = true;
        session.rig.controller.SetLook(0f, 10f);
        world.Step(3);
        // Taken before the throw. The key is then held for 20 frames, and the stock must still
        // drop by exactly one.
        int stock = session.rig.grenade.bulletsLeft;
        world.input.SetKey(Key.G, true);
        world.Step(20);
        world.input.SetKey(Key.G, false);
        world.StepUntil(() => target.hits > 0, 400, "the blast reaches the target");
        Assert.Equal(stock - 1, session.rig.grenade.bulletsLeft);
    }
}

public class PracticeHintTests
{
    /// <summary>
    /// The hint must go through walking alone: W stays down and nothing else is pressed.
    /// </summary>
    [Fact]
    public void The_range_hint_shows_at_the_start_and_goes_when_the_player_walks_off()
    {
        using var world = new GameTestWorld();
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => { })!;
        world.StepUntil(() => session.range.activeHint is not null, 30, "the hint at the start");
        Assert.Equal("PRACTICE", session.range.activeHint!.title);
        world.input.SetKey(Key.W, true);
        world.StepUntil(() => session.range.activeHint is null, 300, "the hint gone after walking on");
    }
}

public class PracticeAllocationTests
{
    [Fact]
    public void Firing_and_strafing_on_the_range_allocates_nothing_per_frame()
    {
        using var world = new GameTestWorld();
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => { })!;
        world.Step(3);
        session.rig.input.selectWeaponNumber = 4;
        world.Step(60);
        world.input.SetMouseButton(MouseButton.Left, true);
        // Strafes right for 60 frames and left for 60, counting from zero at each call. In 600
        // frames that is five stretches each way; in 300 it is three to the right and two to the
        // left.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                world.input.SetKey(Key.D, (i / 60) % 2 == 0);
                world.input.SetKey(Key.A, (i / 60) % 2 == 1);
                world.Step();
            }
        }
        // A warm-up outside the measurement, so that what is allocated on first use is not
        // counted.
        Frames(600);
        // The physics library's own tables may still grow now and then; anything done per frame or per shot
        // would show as thousands of bytes in every window.
        long least = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            // This counter adds up all bytes the thread has ever allocated and does not fall when
            // memory is collected, so the difference holds even if a collection runs within the
            // window.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Without hits the low figure would prove little, since the firing and hit code might not
        // have run.
        Assert.True(session.range.hits > 0, "the shots landed");
        // Even one 24-byte object per frame would make 7200 bytes over 300 frames, far above this
        // limit.
        Assert.True(least <= 256, $"{least} bytes over 300 frames");
    }
}

public class PracticePauseTests
{
    [Fact]
    public void Esc_pauses_and_the_sensitivity_slider_stores_and_applies_its_value()
    {
        using var world = new GameTestWorld();
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => { })!;
        world.Step(3);
        world.input.SetKey(Key.Escape, true);
        world.Step();
        world.input.SetKey(Key.Escape, false);
        Assert.True(session.pause.isPaused);
        // The pause is held apart from timeScale, so leaving the menu does not need to restore a
        // scale.
        Assert.True(Time.isPaused, "the pause menu holds a pause");
        Assert.Equal(1f, Time.timeScale);   // the gameplay's own scale is left alone
        Assert.False(Input.cursorLocked);

        var slider = session.pause.GetComponentInChildren<Engine.UI.Slider>()!;
        Assert.Equal(0.5f, slider.value);
        slider.value = 1f;
        // The fallback passed here is 0.5, so reading 1 shows that the value was really stored.
        Assert.Equal(1f, Settings.Get(SettingKeys.Sensitivity, 0.5f));
        Assert.Equal(3f, session.rig.controller.sensitivity, 3);

        // A step with Esc up, so that setting it again counts as a new press.
        world.Step();
        world.input.SetKey(Key.Escape, true);
        world.Step();
        Assert.False(session.pause.isPaused);
        Assert.False(Time.isPaused);
        Assert.Equal(1f, Time.timeScale);
    }
}

public class PracticeBoundsTests
{
    /// <summary>
    /// Sprints for 900 frames and checks after each one, so that slipping through a wall for a
    /// moment also fails. From z = -17 the player must stay above -20, the line of the yard's gate;
    /// in the other cases the fence at 45 is the limit. The height check catches a fall through the
    /// ground.
    /// </summary>
    [Theory]
    [InlineData(0f, -17f, Key.S, 0f, -20f)]       // backwards from the start, through where the south gate stands
    [InlineData(0f, -17f, Key.W, 180f, -20f)]     // the same, facing the gate
    [InlineData(0f, -30f, Key.W, 180f, -45f)]     // outside the yard (over a wall): the fence at the ground's edge
    [InlineData(30f, 30f, Key.D, 0f, -45f)]       // east along the north of the ground, into the fence
    public void Walking_out_stops_at_a_wall_or_fence_on_solid_ground(float x, float z, Key key, float yaw, float minZ)
    {
        using var world = new TestWorld();
        var session = PracticeSession.Range(GameContent.Default, () => { }, () => { })!;
        session.rig.character.enabled = false;
        session.rig.transform.position = new Vector3(x, 0.05f, z);
        session.rig.character.enabled = true;
        world.Step(3);
        session.rig.controller.SetLook(yaw, 0f);
        world.input.SetKey(key, true);
        world.input.SetKey(Key.LeftShift, true);
        for (int i = 0; i < 900; i++)
        {
            world.Step();
            var p = session.rig.transform.position;
            Assert.True(p.Z > minZ && MathF.Abs(p.X) < 45f && MathF.Abs(p.Z) < 45f && p.Y > -0.5f, $"left the ground's walls at {p} after {i} frames");
        }
    }
}
