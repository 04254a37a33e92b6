/*
 * Runs the player rig in a small scene and checks what the look ray, walking, jumping, turning,
 * zooming, recoil and footsteps do over time. Most tests write straight to the rig's input, step
 * the world and read the controller; the gamepad test instead sets world input with the desktop
 * bindings on, so the bindings fill the rig's input. Pitch is negative upwards, yaw 0 faces +z and
 * yaw 90 faces +x. Speeds and heights are compared with a tolerance because they come out of
 * stepped simulation.
 */
using BreachPoint.Engine;
using BreachPoint.Platform.FirstPerson;

namespace BreachPoint.Platform.Tests.FirstPerson;

public class MovementAndLookTests
{
    [Fact]
    public void Look_ray_reports_the_box_under_the_crosshair_and_nothing_at_the_sky()
    {
        using var s = new KitScene();
        var box = KitScene.Box("Bomb", new Vector3(0f, 1.6f, 5f), new Vector3(1f, 1f, 1f), "Bomb");
        s.world.Step();
        Assert.Same(box.gameObject, s.events.lookTarget);
        // The box is centred at z = 5 and one unit deep, so its near face is 4.5 from an eye at z
        // = 0.
        Assert.Equal(4.5f, s.events.lookDistance, 0.05f);
        Assert.Same(box.gameObject, s.rig.lookRay.target);

        s.rig.controller.SetLook(0f, -80f);   // up at the empty sky
        s.world.Step();
        Assert.Null(s.events.lookTarget);
        Assert.False(s.rig.lookRay.hasTarget);
        // A miss is still reported, with a null target and an infinite distance, so the previous
        // target does not linger.
        Assert.Equal(float.PositiveInfinity, s.events.lookDistance);
    }

    [Fact]
    public void Player_cannot_walk_through_a_wall()
    {
        using var s = new KitScene();
        KitScene.Box("Wall", new Vector3(0f, 1.5f, 3f), new Vector3(6f, 3f, 0.4f));
        s.input.moveY = 1f;
        s.world.StepSeconds(3);
        float z = s.rig.transform.position.Z;
        // The wall's near face is at 3 - 0.2 = 2.8, and the body's centre stops its own radius
        // short of that, give or take 0.05.
        Assert.True(z < 2.8f - s.rig.character.radius + 0.05f, $"walked to z = {z}");
        // Without this lower bound a player who never moved would pass.
        Assert.True(z > 2f, $"stopped early at z = {z}");
    }

    [Fact]
    public void Walk_and_sprint_reach_their_speeds_on_flat_ground()
    {
        using var s = new KitScene();
        s.input.moveY = 1f;
        s.world.StepSeconds(1);
        Assert.Equal(4.5f, Flat(s.rig.controller.velocity), 0.2f);
        s.input.sprintHold = true;
        s.world.StepSeconds(1);
        Assert.Equal(7f, Flat(s.rig.controller.velocity), 0.2f);
    }

    [Fact]
    public void A_gamepad_walks_sprints_turns_fires_and_reloads_the_kit_beside_the_keyboard()
    {
        using var s = new KitScene(owned: [1, 2, 5], desktop: true);
        var pad = s.world.input;
        pad.padPresent = true;
        pad.SetPadAxis(PadAxis.LeftY, 1f);
        // The left stick's button is sprint, hence the sprint speed of 7 rather than the walking
        // 4.5.
        pad.SetPadButton(PadButton.LeftStick, true);
        s.world.StepSeconds(1);
        Assert.Equal(7f, Flat(s.rig.controller.velocity), 0.2f);

        pad.SetPadAxis(PadAxis.LeftY, 0f);
        pad.SetPadButton(PadButton.LeftStick, false);
        pad.SetKey(Key.W, true);
        s.world.StepSeconds(1);
        Assert.Equal(4.5f, Flat(s.rig.controller.velocity), 0.2f);    // an idle pad leaves the keys their say
        pad.SetKey(Key.W, false);

        // Taken before the stick moves, since the checks below are on the change and not on a
        // fixed angle.
        float yaw = s.rig.controller.yaw, pitch = s.rig.controller.pitch;
        pad.SetPadAxis(PadAxis.RightX, 1f);
        pad.SetPadAxis(PadAxis.RightY, 0.5f);
        s.world.StepSeconds(0.25);
        pad.SetPadAxis(PadAxis.RightX, 0f);
        pad.SetPadAxis(PadAxis.RightY, 0f);
        Assert.True(s.rig.controller.yaw > yaw + 10f, "stick right turns right");
        Assert.True(s.rig.controller.pitch < pitch, "stick up looks up");

        // Weapon 5 is drawn before its bullets are counted, so the trigger acts on a gun that can
        // fire.
        var gun = s.Ready(5);
        int before = gun.bulletsLeft;
        pad.SetPadAxis(PadAxis.RightTrigger, 1f);
        s.world.StepSeconds(0.3);
        pad.SetPadAxis(PadAxis.RightTrigger, 0f);
        Assert.True(gun.bulletsLeft < before, "the right trigger fires");
        pad.SetPadButton(PadButton.West, true);
        s.world.Step();
        pad.SetPadButton(PadButton.West, false);
        // The magazine is short after the burst above, so it can be full again just through the
        // reload. The button was down for a single step, which is enough to start it.
        s.world.StepUntil(() => gun.bulletsLeft == gun.stats.magazine, 300, "the reload West asked for");
    }

    /// <summary>
    /// Leaves out the vertical part, so that falling or settling on the floor does not count as
    /// walking speed.
    /// </summary>
    static float Flat(Vector3 v) => new Vector3(v.X, 0f, v.Z).Length();

    [Fact]
    public void Jump_rises_about_the_jump_height_and_lands()
    {
        using var s = new KitScene();
        // The player may still be settling after the build, and the starting height has to be that
        // of the ground.
        s.world.StepUntil(() => s.rig.character.isGrounded, 60, "grounded");
        float ground = s.rig.transform.position.Y;
        s.input.jumpPress = true;
        float top = ground;
        s.world.Step();
        // The condition also samples the height each time it is tested. It asks for a rise above
        // 0.5 before accepting the ground, or a step before take-off would count as the landing.
        s.world.StepUntil(() =>
        {
            top = MathF.Max(top, s.rig.transform.position.Y);
            return s.rig.character.isGrounded && top > ground + 0.5f;
        }, 180, "landing");
        Assert.Equal(1.1f, top - ground, 0.15f);
    }

    [Fact]
    public void Pitch_is_clamped_and_yaw_turns_the_body()
    {
        using var s = new KitScene();
        // The controller multiplies look input by its sensitivity, so dividing by it asks for a
        // turn of exactly 90 degrees. The vertical input is far beyond the limit and must stop at
        // 85.
        s.input.lookX = 90f / s.rig.controller.sensitivity;
        s.input.lookY = 500f;
        s.world.Step();
        Assert.Equal(85f, s.rig.controller.pitch, 0.01f);
        Assert.Equal(90f, s.rig.controller.yaw, 0.5f);
        Assert.True(s.rig.transform.forward.X > 0.99f);
    }

    [Fact]
    public void Body_turned_from_outside_keeps_its_new_heading()
    {
        using var s = new KitScene();
        // The body is turned without telling the controller, which must pick up 135 and add the 10
        // of look input to give 145, not overwrite the turn with its old yaw.
        s.rig.transform.rotation = Quat.Euler(0f, 135f, 0f);
        s.input.lookX = 10f / s.rig.controller.sensitivity;
        s.world.Step();
        Assert.Equal(145f, s.rig.controller.yaw, 0.5f);
    }

    /// <summary>
    /// The stored value is limited to 1 first: 0.5 gives 0.5 + 2.5 * 0.5 = 1.75, while 4 counts as
    /// 1 and gives 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.5f, 1.75f)]
    [InlineData(1f, 3f)]
    [InlineData(4f, 3f)]
    public void Sensitivity_is_half_plus_two_and_a_half_times_the_stored_value(float stored, float expected)
    {
        using var s = new KitScene();
        Settings.Set(SettingKeys.Sensitivity, stored);
        // The setting changed after the rig was built, so the controller is told to read it again.
        s.rig.controller.ReadSensitivity();
        Assert.Equal(expected, s.rig.controller.sensitivity, 0.001f);
    }

    [Fact]
    public void Zoom_narrows_the_view_and_lowers_sensitivity_by_the_weapon()
    {
        using var s = new KitScene(owned: [7, 2]);
        s.Ready(7);
        float normal = s.rig.controller.currentSensitivity;
        s.input.zoomHold = true;
        s.world.StepSeconds(0.5);
        Assert.True(s.rig.controller.isZoomed);
        Assert.Equal(WeaponStats.Sniper.zoomFov, s.rig.view.fieldOfView, 0.01f);
        // Sensitivity shrinks by the ratio of the zoomed view to the normal 60 degrees, which
        // keeps aiming in step with the magnification.
        Assert.Equal(normal * WeaponStats.Sniper.zoomFov / 60f, s.rig.controller.currentSensitivity, 0.001f);

        // The zoom input is still held here, so it is the change of weapon that ends the zoom.
        s.Ready(2);   // the knife has no zoom
        Assert.False(s.rig.controller.isZoomed);
        s.world.StepSeconds(0.5);
        Assert.Equal(60f, s.rig.view.fieldOfView, 0.01f);
    }

    [Theory]
    [InlineData(7, false)]   // the sniper's scope: the gun in hand is not drawn over the scope's view
    [InlineData(5, true)]    // an open sight keeps it
    public void Zooming_with_a_scope_hides_the_gun_in_hand_until_the_zoom_ends(int weapon, bool drawnZoomed)
    {
        using var s = new KitScene(owned: [weapon, 2]);
        s.Ready(weapon);
        Assert.True(s.rig.viewModelView.enabled);
        s.input.zoomHold = true;
        // A single step suffices: the gun is hidden or shown with the zoom state, without waiting
        // for the view to finish narrowing.
        s.world.Step();
        Assert.True(s.rig.controller.isZoomed);
        Assert.Equal(drawnZoomed, s.rig.viewModelView.enabled);
        s.input.zoomHold = false;
        s.world.Step();
        Assert.True(s.rig.viewModelView.enabled);
    }

    [Fact]
    public void Recoil_kicks_the_view_up_and_recovers()
    {
        using var s = new KitScene();
        s.Ready(1);
        s.Shoot();
        Assert.True(s.rig.controller.recoil > 0f);
        // The view started level, so an upward direction here comes from the recoil.
        Assert.True(s.rig.cameraPivot.forward.Y > 0f);
        s.world.StepSeconds(2);
        // Compared without a tolerance: recovery must end at exactly zero and not merely approach
        // it.
        Assert.Equal(0f, s.rig.controller.recoil);
    }

    [Fact]
    public void Walking_raises_footsteps()
    {
        using var s = new KitScene();
        int steps = 0;
        s.rig.controller.footstep += _ => steps++;
        s.input.moveY = 1f;
        s.world.StepSeconds(2);
        // 8.5 / 1.05 is about 8 steps; the range leaves room for the start from rest.
        Assert.InRange(steps, 5, 12);   // about 8.5 m walked, a step every 1.05 m
    }
}
