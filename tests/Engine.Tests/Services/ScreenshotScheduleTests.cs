/*
 * Calls Due by hand, once per pretended frame, to check that a ScreenshotSchedule starts counting
 * at the first loaded scene and holds on to that scene afterwards.
 */
using BreachPoint.Engine.Services;
using BreachPoint.Engine.Testing;

namespace BreachPoint.Engine.Tests;

public sealed class ScreenshotScheduleTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void The_picture_is_due_on_the_nth_frame_of_the_first_scene_shown_not_counting_frames_before_it(int frame)
    {
        using var w = new TestWorld();
        w.runtime.scenes.Register("First", 0, _ => { });
        w.runtime.scenes.Register("Second", 1, _ => { });
        var schedule = new ScreenshotSchedule(frame);
        // However long the empty start lasts, it does not count.
        for (int i = 0; i < 100; i++) Assert.False(schedule.Due(w.runtime.scenes.activeScene));

        w.runtime.scenes.LoadScene("First");
        w.Step();
        var first = w.runtime.scenes.activeScene;
        Assert.Equal("First", first.name);
        // For frame 30 this makes 29 calls that must be refused before the 30th is due; for frame
        // 1 the loop does not run.
        for (int i = 1; i < frame; i++) Assert.False(schedule.Due(first), $"due on frame {i} of {frame}");
        Assert.True(schedule.Due(first));
        Assert.Same(first, schedule.scene);
        w.runtime.scenes.LoadScene("Second");
        w.Step();
        Assert.Same(first, schedule.scene);
    }
}
