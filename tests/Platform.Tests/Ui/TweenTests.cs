/*
 * Checks the easing curves on their own, then the tweens that use them to scale, move and fade
 * objects. The tween tests create a TestWorld, start a tween and step frames, since values advance
 * only as the world steps. Together they pin down when a tween starts, which clock it follows,
 * where it ends and whether its completion callback runs.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Testing;
using BreachPoint.Engine.UI;
using BreachPoint.Platform.Ui;

namespace BreachPoint.Platform.Tests.Ui;

public class TweenTests
{
    [Fact]
    public void Out_back_overshoots_then_lands_exactly_on_one()
    {
        float peak = 0;
        for (int i = 0; i <= 100; i++) peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.09f, 1.11f);
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBack, 1f));
    }

    /// <summary>
    /// OutQuad at 0.5 is 1 - 0.5² = 0.75, and InOutQuad at 0.25 is 2 × 0.25² = 0.125. The last row
    /// shows that t is clamped to 1: at t = 2 the bare OutQuad formula would give 1 - (1 - 2)² = 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutQuad, 2f, 1f)]
    public void Eases_hit_known_points(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Scale_from_zero_overshoots_and_ends_at_the_original_scale_once()
    {
        using var w = new TestWorld();
        var go = GameObject.Create<RectTransform>("Popup");
        go.transform.localScale = new Vector3(2, 2, 1);
        int completions = 0;
        Tween.ScaleFromZero(go.transform, 0.5f).OnComplete(() => completions++);
        // Zero scale applies at the call itself, before any step, so the popup is not seen at full
        // size first.
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        float peak = 0;
        w.StepUntil(() => { peak = MathF.Max(peak, go.transform.localScale.X); return completions > 0; }, 120);
        Assert.True(peak > 2.05f, $"peak {peak}");
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        w.Step(10);
        Assert.Equal(1, completions);
        Assert.False(Tween.IsTweening(go.transform));
    }

    [Fact]
    public void Move_anchored_waits_its_delay_runs_on_real_time_and_ends_at_the_target()
    {
        using var w = new TestWorld();
        var rt = (RectTransform)GameObject.Create<RectTransform>("Banner").transform;
        rt.anchoredPosition = new Vector2(0, -100);
        Time.timeScale = 0f;
        // The delay ends at 0.25 s and the move at 0.75 s. The checks fall at 0.2 s (still
        // waiting), 0.5 s (halfway) and 0.8 s (finished), all with timeScale at 0.
        var tween = Tween.MoveAnchored(rt, new Vector2(0, 40), 0.5f, Ease.InOutQuad).SetDelay(0.25f);
        w.StepSeconds(0.2);
        Assert.Equal(new Vector2(0, -100), rt.anchoredPosition);
        w.StepSeconds(0.3);
        Assert.InRange(rt.anchoredPosition.Y, -99f, 39f);
        w.StepSeconds(0.3);
        Assert.Equal(new Vector2(0, 40), rt.anchoredPosition);
        Assert.False(tween.isPlaying);
    }

    [Fact]
    public void Game_time_tweens_pause_with_the_game_and_kill_stops_or_completes()
    {
        using var w = new TestWorld();
        var rt = (RectTransform)GameObject.Create<RectTransform>("Marker").transform;
        // SetUnscaled(false) ties the tween to timeScale; the banner test shows that the default
        // ignores it.
        Tween.MoveAnchored(rt, new Vector2(100, 0), 1f, Ease.Linear).SetUnscaled(false);
        Time.timeScale = 0f;
        w.Step(30);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        Time.timeScale = 1f;
        w.StepSeconds(0.5);
        // Half of the 1 s linear move to 100, compared to the nearest whole unit.
        Assert.Equal(50f, rt.anchoredPosition.X, 0);

        Assert.Equal(1, Tween.Kill(rt));
        var stopped = rt.anchoredPosition;
        w.Step(60);
        Assert.Equal(stopped, rt.anchoredPosition);

        // A second move replaces the first; killing with complete jumps to the end and reports it.
        bool done = false;
        Tween.MoveAnchored(rt, new Vector2(-10, 0), 1f);
        Tween.MoveAnchored(rt, new Vector2(300, 0), 1f).OnComplete(() => done = true);
        w.Step();
        // A count of 1 shows that the second move took the first one's place instead of running
        // beside it.
        Assert.Equal(1, Tween.Kill(rt, complete: true));
        Assert.True(done);
        Assert.Equal(new Vector2(300, 0), rt.anchoredPosition);
    }

    [Fact]
    public void Tween_of_a_destroyed_object_is_dropped()
    {
        using var w = new TestWorld();
        var go = GameObject.Create<RectTransform>("Toast");
        var group = go.AddComponent<CanvasGroup>();
        bool done = false;
        Tween.Fade(group, 0f, 1f).OnComplete(() => done = true);
        w.Step(5);
        EngineObject.Destroy(go);
        w.Step(120);
        Assert.False(done);
        // The tween has to leave the system's active list too, not just skip its callback.
        Assert.Equal(0, TweenSystem.For(w.runtime).activeCount);
    }
}
