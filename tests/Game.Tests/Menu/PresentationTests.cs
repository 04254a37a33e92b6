/*
 * Runs small menu and presentation components in a bare TestWorld, stepping frames by hand and
 * reading what each component shows. The camera tests share one helper that builds two views; the
 * other tests build their own object, or a pair of registered scenes, on the spot. Most waits go
 * through StepUntil with a frame limit, so a component that never finishes fails under the label
 * given there.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Rendering;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Menu;
using BreachPoint.Mission;
using BreachPoint.Screens;

namespace BreachPoint.Game.Tests.Menu;

/// The menu camera's flights, the loading screen's progress and the small presentation components.
public sealed class PresentationTests
{
    /// <summary>
    /// Builds a camera with two views. View 0 starts and ends at the origin, and view 1 flies from
    /// the given start to the given end. The speed is 2 units a second, and the two steps let the
    /// component start before the test takes over.
    /// </summary>
    static MainMenuCameraManager Camera(TestWorld w, Vector3 from, Vector3 to, Quaternion endRotation)
    {
        var views = new MainMenuCameraManager.CameraAnimation[2];
        for (int i = 0; i < 2; i++)
        {
            var start = w.Create("Start " + i, i == 0 ? Vector3.Zero : from);
            var end = w.Create("End " + i, i == 0 ? Vector3.Zero : to);
            end.transform.rotation = i == 0 ? Quaternion.Identity : endRotation;
            views[i] = new MainMenuCameraManager.CameraAnimation { startPlacement = start.transform, endPlacement = end.transform, mainObject = w.Create("View " + i) };
        }
        var cam = w.Create("Camera").AddComponent<MainMenuCameraManager>();
        cam.cameraAnimation = views;
        cam.speed = 2f;
        w.Step(2);
        return cam;
    }

    [Theory]
    [InlineData(3f)]      // a flight of 1.5 s
    [InlineData(0.01f)]   // shorter than one frame's step
    [InlineData(0f)]      // start and end coincide
    public void A_flight_lands_exactly_on_its_target_with_the_target_rotation(float length)
    {
        using var w = new TestWorld();
        var target = new Vector3(1, 2, 3);
        var turn = Quat.Euler(10, 70, 0);
        // The start lies exactly the given length behind the target along Z, so length alone sets
        // the flight time: 3 units at speed 2 take 1.5 s.
        var cam = Camera(w, target - new Vector3(0, 0, length), target, turn);
        cam.CameraLerp(1);
        Assert.True(cam.isLerp);
        Assert.False(cam.cameraAnimation[0].mainObject!.activeSelf);
        Assert.True(cam.cameraAnimation[1].mainObject!.activeSelf);
        int frames = w.StepUntil(() => !cam.isLerp, 200, "landing");
        Assert.Equal(target, cam.transform.position);
        Assert.True(Quat.Angle(cam.transform.localRotation, turn) < 0.01f);
        // With a length of 0, any division by the distance would yield NaN, which must not reach
        // the position.
        Assert.False(float.IsNaN(cam.transform.position.X));
        // Lengths 0.01 and 0 must land within a single step; the 3 unit flight is only held to the
        // 200 frame limit.
        if (length < 0.05f) Assert.True(frames <= 1, $"a flight of nothing took {frames} frames");
    }

    [Fact]
    public void Asking_for_the_current_view_or_one_past_the_end_does_nothing()
    {
        using var w = new TestWorld();
        var cam = Camera(w, new Vector3(0, 0, -5), Vector3.Zero, Quaternion.Identity);
        // Waits out the opening flight, so that view 0 is the current one and isLerp is already
        // false before the calls under test.
        w.StepUntil(() => !cam.isLerp, 10, "home");
        // Parks the camera away from both views, so a call that snapped it to a view's start or
        // end would show in the position.
        cam.transform.position = new Vector3(9, 9, 9);
        cam.CameraLerp(0);
        // There are two views, so index 2 is the first one past the end.
        cam.CameraLerp(2);
        Assert.Equal(new Vector3(9, 9, 9), cam.transform.position);
        Assert.False(cam.isLerp);
    }

    /// A scene that builds for a while at half-way (progress 0.45), then finishes.
    static IEnumerable<float> SlowBuild(Scene _)
    {
        // Each yield reports half of the build done, which the load shows as progress 0.45, that
        // is 0.5 × 0.9. The screen must print that as 45 and not scale it up to 50.
        for (int i = 0; i < 120; i++) yield return 0.5f;
    }

    [Fact]
    public void The_loading_screen_shows_45_percent_at_progress_0_45_and_lets_the_scene_in_only_from_0_9()
    {
        using var w = new TestWorld();
        w.runtime.scenes.Register("Here", 1, _ => { });
        w.runtime.scenes.Register("Slow", 2, SlowBuild);
        w.runtime.scenes.LoadScene("Here");
        w.Step();
        var screen = LoadingScreen.Template.Instantiate().GetComponent<LoadingScreen>()!;
        screen.LoadScene("Slow");
        Assert.False(screen.ShowAds);
        w.StepUntil(() => screen.percentage!.text == "45 %", 60, "45 %");
        // The build is still holding at this point, so the number must stay put and the scene must
        // not yet be allowed in.
        w.Step(30);
        Assert.Equal("45 %", screen.percentage!.text);
        Assert.False(screen.operation!.allowSceneActivation);
        w.StepUntil(() => w.runtime.scenes.activeScene.name == "Slow", 300, "the scene once the build is done");
    }

    [Fact]
    public void A_score_text_rises_one_unit_and_fades_out_in_a_second()
    {
        using var w = new TestWorld();
        var go = w.Create("Score", Vector3.Zero);
        var text = go.AddComponent<TextMesh>();
        go.AddComponent<ScoreTextScript>();
        w.Step();
        w.StepSeconds(0.5);
        // Half-way through the one second fade the alpha should be near 0.5; the margin allows for
        // whole frames.
        Assert.InRange(text.color.a, 0.4f, 0.6f);
        w.StepUntil(() => go.IsDestroyed, 40, "the score text gone");
        // The transform is read after the object is destroyed, so this is the height the text had
        // reached at its end, about 1 unit above its start at zero.
        Assert.InRange(go.transform.position.Y, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(new string[0], "kept")]
    [InlineData(new[] { "Viper" }, "Viper")]
    public void A_random_name_comes_from_the_list_and_an_empty_list_keeps_the_text(string[] names, string shown)
    {
        using var w = new TestWorld();
        var go = w.Create("Label");
        // The object stays inactive until its text and names are set, because the component picks
        // a name when it comes alive. Adding it to an active object would let it run before the
        // list was there.
        go.SetActive(false);
        var label = go.AddComponent<Text>();
        label.text = "kept";
        go.AddComponent<RandomNameGenrator>().names = names;
        go.SetActive(true);
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void Five_key_presses_after_clearing_make_a_five_digit_code()
    {
        using var w = new TestWorld();
        var go = w.Create("Keypad");
        var r = go.AddComponent<AnimationEventsReceiver>();
        r.showDigit = go.AddComponent<TextMesh>();
        // One press before clearing leaves a digit to remove. If EmptyString kept it, the five
        // presses below would give six digits.
        r.BombButtonPress();
        r.EmptyString();
        Assert.Equal("", r.showDigit.text);
        for (int i = 0; i < 5; i++) r.BombButtonPress();
        Assert.Matches("^[0-9]{5}$", r.GetBombDigits());
        Assert.Equal(r.GetBombDigits(), r.showDigit.text);
    }
}
