/*
 * Plays each kept file through MissionReplayTests.Play and requires it to reach its end with no
 * divergence and an equal final digest. The rows of Runs feed one theory; with the re-record
 * variable set, that theory first writes its file through Rerecord and then plays what it has just
 * written. Rerecord drives the world with the key script of MissionReplayTests, so a change to
 * that script reaches these files at their next recording.
 */
using BreachPoint.Engine;
using BreachPoint.Mission;
using BreachPoint.Replays;
using BreachPoint.Setup;

namespace BreachPoint.Game.Tests.Replays;

/// Replays kept beside these tests, played against the code as it is now: a change that alters the simulation
/// shows as a divergence at a frame. When the change is intended, BREACHPOINT_RERECORD=1 writes them afresh.
public class KeptReplayTests
{
    public const string RerecordVariable = "BREACHPOINT_RERECORD";

    /// The kept runs: level, side and frames of the scripted player.
    public static TheoryData<string, int, PlayerType, int> Runs => new()
    {
        { "level1-terrorist.bpr", 1, PlayerType.Terrorist, 900 },
        { "level2-counter-terrorist.bpr", 2, PlayerType.CounterTerrorist, 900 },
        { "level3-terrorist.bpr", 3, PlayerType.Terrorist, 900 },
    };

    static string Folder
    {
        get
        {
            // Climbs from the test binaries to the folder that holds the solution file, so a
            // re-recording lands in the source tree and not in the build output.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "BreachPoint.slnx"))) return Path.Combine(d.FullName, "tests", "Game.Tests", "Replays");
            throw new InvalidOperationException($"no BreachPoint.slnx above {AppContext.BaseDirectory}");
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_kept_replay_plays_equal_against_the_current_code(string name, int level, PlayerType side, int frames)
    {
        var file = Path.Combine(Folder, name);
        if (Environment.GetEnvironmentVariable(RerecordVariable) == "1") Rerecord(file, level, side, frames);
        Assert.True(File.Exists(file), $"{name} is missing; run the tests with {RerecordVariable}=1 to record it");
        var p = MissionReplayTests.Play(file);
        // Checked before finished, because Play also stops at a divergence; in this order the
        // failure names the frame.
        Assert.True(p.divergedAt is null, $"{name}: the replay diverged at frame {p.divergedAt}");
        Assert.True(p.finished);
        Assert.True(p.finalDigestMatches, $"{name}: the world after the last frame ({p.frames}) differs");
    }

    static void Rerecord(string file, int level, PlayerType side, int frames)
    {
        using var world = new GameTestWorld(new GameOptions { level = level, mode = new WaveMission() }, seed: 2024);
        var ctl = ReplayControl.Of(world.runtime);
        ctl.record = true;
        ctl.gameVersion = "tests";
        world.session.playerType = side;
        world.session.BigGunId = 6;
        world.game.Start();
        world.StepUntil(() => ctl.recorder is not null, 10, "the recording begun");
        int start = world.runtime.time.frameCount;
        world.host.script = (f, input) => MissionReplayTests.Script(f - start, input);
        world.Step(frames);
        // The step after this call is still recorded, so 900 scripted frames give a replay of 901.
        ctl.recorder!.FinishAfterThisFrame();
        world.Step();
        File.Copy(ctl.lastFile!, file, overwrite: true);
    }
}
