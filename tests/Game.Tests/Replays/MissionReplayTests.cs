/*
 * Records scripted missions in one world and replays the file in another, using digests of the
 * world to show that the simulation repeats. Record feeds Script into a world and returns a
 * temporary copy of the replay, which the calling test deletes; Play prepares a fresh world from
 * such a file and steps it until the player finishes or diverges. The last test does both in a
 * single world, through the button on the lose panel. Script and Play also serve the kept replays.
 */
using BreachPoint.Engine;
using BreachPoint.Engine.Services;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Replays;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Replays;

/// Missions record themselves and play back to the same world.
public class MissionReplayTests
{
    /// A short scripted run: the briefing confirmed, then walking, turning and firing.
    internal static void Script(int frame, InputState input)
    {
        // Down on even frames and up on odd ones, so Enter is pressed anew every second frame, the
        // last time at frame 398.
        input.SetKey(Key.Enter, frame % 2 == 0 && frame < 400);
        input.SetKey(Key.W, frame is > 420 and < 700);
        input.SetKey(Key.F, frame is > 500 and < 560);
        // The bounds are exclusive: turning covers frames 451 to 599, inside the walk of 421 to
        // 699. The horizontal part stays at 3 while the vertical one cycles through 0, 1 and -1;
        // at frame 451, 451 % 3 is 1, which gives 0.
        input.mouseDelta = frame is > 450 and < 600 ? new Vector2(3f, frame % 3 - 1) : Vector2.Zero;
    }

    /// Records a mission of level 1 for the given frames; with menu frames, the mission is started from the menu
    /// after that many frames there. Returns the replay file.
    static string Record(int missionFrames, int menuFrames = 0, float sensitivity = 0.5f)
    {
        // A null level makes the game start in the menu; the level is then set on the launch
        // further down, before the gameplay scene is loaded.
        using var world = new GameTestWorld(new GameOptions { level = menuFrames > 0 ? null : 1, mode = new WaveMission() }, seed: 777);
        var ctl = ReplayControl.Of(world.runtime);
        ctl.record = true;
        Settings.Set(SettingKeys.Sensitivity, sensitivity);
        world.session.BigGunId = 6;
        world.game.Start();
        if (menuFrames > 0)
        {
            world.Step(menuFrames);
            world.game.launch.level = 1;
            world.runtime.scenes.LoadScene(GameScenes.Gameplay);
        }
        world.StepUntil(() => ctl.recorder is not null, 10, "the recording begun");
        // Script counts from the frame where the recorder was found, so time spent in the menu
        // does not shift the keys within the mission.
        int start = world.runtime.time.frameCount;
        world.host.script = (f, input) => Script(f - start, input);
        world.Step(missionFrames);
        ctl.recorder!.FinishAfterThisFrame();
        world.Step();
        Assert.True(ctl.recorder.finished);
        var file = ctl.lastFile!;
        // The GUID keeps the names of separate recordings apart, and the copy lies outside the
        // world's own files, since that world is disposed on return.
        var copy = Path.Combine(Path.GetTempPath(), "bp-replay-" + Guid.NewGuid().ToString("N") + ReplayFolder.Extension);
        File.Copy(file, copy);
        return copy;
    }

    /// Plays the file back in a fresh world (another seed, no menu first) to its end.
    internal static PlaybackHost Play(string file, Action<Runtime>? afterPrepare = null, string? dataFolder = null)
    {
        using var world = new GameTestWorld(new GameOptions { mode = new WaveMission() }, seed: 1, dataFolder: dataFolder);
        var reader = new ReplayReader(File.OpenRead(file), file);
        // Has to come before Start, which acts on the launch that is filled in here from the file.
        // The options above name no level for that reason.
        MissionReplays.Prepare(world.runtime, world.game.launch, reader, file, closeAtEnd: true);
        // Runs between Prepare and Start, so whatever a test changes here overrides what the
        // replay has set.
        afterPrepare?.Invoke(world.runtime);
        world.game.Start();
        var ctl = ReplayControl.Of(world.runtime);
        // A divergence ends the wait as well, so callers must check divergedAt or finished and not
        // take a return as success.
        world.StepUntil(() => ctl.player is { } p && (p.finished || p.divergedAt is not null), 60 * 60, "the replay's end");
        reader.Dispose();
        return ctl.player!;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(157)]   // menu time before the mission changes nothing
    public void A_recorded_mission_plays_back_to_the_same_world(int menuFrames)
    {
        var file = Record(720, menuFrames);
        try
        {
            var p = Play(file);
            Assert.Null(p.divergedAt);
            Assert.True(p.finished);
            // 720 scripted frames plus the one stepped after FinishAfterThisFrame.
            Assert.Equal(721, p.frames);
            Assert.True(p.finalDigestMatches);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_changed_look_setting_diverges_at_a_checkpoint()
    {
        var file = Record(720);
        try
        {
            // The recording was made at 0.5; doubling it after Prepare makes the same mouse
            // movement turn the view by a different amount.
            var p = Play(file, rt => rt.services.settings.Set(SettingKeys.Sensitivity, 1f));
            Assert.NotNull(p.divergedAt);
            // Frames count from zero and digests are compared once every DigestEvery frames, so a
            // divergence is reported on the last frame of such a block, where the index plus one
            // is a multiple.
            Assert.Equal(0, (p.divergedAt!.Value + 1) % MissionReplays.DigestEvery);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void The_header_holds_what_starts_the_run_and_the_settings_store_stays_untouched()
    {
        var file = Record(120);
        var folder = Path.Combine(Path.GetTempPath(), "bp-replay-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var r = new ReplayReader(File.OpenRead(file), file))
            {
                Assert.Equal("1", r.header[MissionReplays.Level]);
                Assert.Equal("6", r.header[MissionReplays.Gun]);
                Assert.Equal("f:0.5", r.header[MissionReplays.SettingPrefix + "Sensitivity"]);
                Assert.True(r.header.ContainsKey(MissionReplays.Seed));
            }
            using (var before = new GameTestWorld(dataFolder: folder))
            {
                Settings.Set(SettingKeys.Dollars, 1234);
                // Differs from the recorded 0.5, so a playback that wrote its own setting into
                // this store would change the bytes compared below.
                Settings.Set(SettingKeys.Sensitivity, 0.9f);
            }
            var stored = File.ReadAllBytes(Path.Combine(folder, Engine.Services.SettingsStore.FileName));
            var p = Play(file, dataFolder: folder);
            Assert.True(p.finalDigestMatches);
            Assert.Equal(stored, File.ReadAllBytes(Path.Combine(folder, Engine.Services.SettingsStore.FileName)));
        }
        finally
        {
            File.Delete(file);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Watch_replay_on_the_lose_panel_plays_the_mission_again_equal_and_returns_to_the_menu()
    {
        using var world = new GameTestWorld(new GameOptions { level = 1, mode = new WaveMission() }, seed: 5);
        var ctl = ReplayControl.Of(world.runtime);
        ctl.record = true;
        // Standing still as the defender: the bomber's bomb goes off.
        world.session.playerType = PlayerType.CounterTerrorist;
        world.host.script = (f, input) => input.SetKey(Key.Enter, f % 2 == 0 && f < 600);
        world.game.Start();
        world.StepUntil(() => GameController.instance?.ui is not null, 10, "the mission");
        var ui = GameController.instance!.ui!;
        Assert.All(ui.watchReplayButtons, b => Assert.False(b.activeSelf));
        world.StepUntil(() => ui.watchReplayButtons[0].activeInHierarchy, 60 * 150, "WATCH REPLAY offered");
        Assert.True(ctl.recorder!.finished);
        // Changed once the recording is finished, so the check at the end can tell the session's
        // own value from one left behind by the replay.
        world.session.BigGunId = 3;
        ui.OnWatchReplay();
        world.StepUntil(() => ctl.player is not null, 60, "the playback");
        world.Step();
        Assert.NotNull(GameObject.Find(MissionReplays.TagName));
        world.StepUntil(() => ctl.player is { finished: true }, 60 * 150, "the replay's end");
        // Watched in the game after the mission, it ends equal as a run on its own does.
        Assert.Null(ctl.player!.divergedAt);
        Assert.True(ctl.player.finalDigestMatches);
        world.StepUntil(() => world.runtime.scenes.activeScene.name == GameScenes.MainMenu, 60, "the menu after the replay");
        Assert.False(world.runtime.services.settings.readOnly);
        // The session is given back as it was before watching.
        Assert.Equal(3, world.session.BigGunId);
        Assert.IsNotType<PlaybackHost>(world.runtime.host);
    }
}
