using System.Globalization;
using BreachPoint.Flow;
using BreachPoint.Mission;
using BreachPoint.Platform;
using BreachPoint.Platform.Cover;
using BreachPoint.Platform.Ui;
using BreachPoint.Engine.Physics;
using BreachPoint.Engine.Services;

namespace BreachPoint.Replays;

/// A world's replays: whether missions record themselves, the recording or playback of the mission running now,
/// and the file last written. One per runtime (<see cref="Of"/>).
public sealed class ReplayControl
{
    /// Missions record themselves into the data folder's `replays/` (the game turns it on; test worlds leave it off).
    public bool record;

    /// Replays kept in the folder.
    public int keep = 20;

    /// The game's version written into each header.
    public string gameVersion = "dev";

    /// The mission recording now (null when none is).
    public RecordingHost? recorder { get; internal set; }

    /// The mission playing back now, or the last one played (its result stays readable after the run).
    public PlaybackHost? player { get; internal set; }

    /// The file of the last recording finished or begun.
    public string? lastFile { get; internal set; }

    /// The outcome line of the last playback ("level 1 as Terrorist won; kills 12, …").
    public string result { get; internal set; } = "";

    internal PendingPlayback? pending;

    /// The run is over: a recording still open is closed after the last whole frame, and a playback's outcome is
    /// read while the mission is still there.
    public void EndRun()
    {
        if (recorder is { finished: false } rec) rec.Finish();
        if (player is not null && GameController.instance is { } gc) result = MissionReplays.Outcome(gc);
    }

    public static ReplayControl Of(Runtime runtime) => runtime.Slot<ReplayControl>();
}

internal sealed record PendingPlayback(ReplayReader reader, string path, bool closeAtEnd)
{
    /// The session as it was before a playback watched in the game, given back at its end.
    public GameSession? before;
}

/// What a mission replay holds beyond its frames: the header written when a mission starts, and read back to start
/// the same run (the session, the seed, the clocks and the stored settings that steer play).
public static class MissionReplays
{
    public const string Game = "game", Level = "level", Side = "side", Gun = "gun", Grenades = "issuedGrenades",
        FlashBangs = "issuedFlashBangs", FlashSelected = "flashSelected", FailedInARow = "failedInARow", Difficulty = "difficulty", Seed = "seed", Clock = "clock", SettingPrefix = "setting:";

    /// Digest checkpoints every so many frames.
    public const int DigestEvery = 60;

    /// The stored settings a mission reads while it plays: the controls, the look, the throwables in stock and the
    /// one-time hint of level 5.
    public static readonly SettingKey[] SteeringSettings =
    [
        SettingKeys.Controls, SettingKeys.Sensitivity, SettingKeys.InvertLook, SettingKeys.FieldOfView,
        SettingKeys.ShowTouchControls, SettingKeys.Grenades, SettingKeys.Flashbang, SettingKeys.isLevel5FailedOnce,
    ];

    static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// Called by the level builder as a mission starts building: the stream is seeded for the build (a playback's
    /// seed, or a new one drawn when recording is on), and once the mission's scene is the active one the stream is
    /// seeded again and the host taken over, a playback restoring the recorded clocks, a recording writing them. The
    /// moment is the scene's activation, so nothing the scene before still ran, nor how the load was begun, reaches
    /// the mission's stream.
    internal static void Begin(Runtime runtime, GameLaunch launch)
    {
        var ctl = ReplayControl.Of(runtime);
        var playback = ctl.pending;
        ctl.pending = null;
        int seed;
        if (playback is not null) seed = int.Parse(playback.reader.header[Seed], CultureInfo.InvariantCulture);
        else if (ctl.record) seed = runtime.random.Next();
        else return;
        Engine.Random.InitState(seed);
        var keeper = Keeper(ctl, new WorldDigest(), playback, launch);
        void Activated(Scene scene)
        {
            runtime.scenes.sceneLoaded -= Activated;
            keeper.activated = null;
            if (keeper.destroyed) return;
            Engine.Random.InitState(unchecked(seed * 31 + 17));
            if (playback is not null) Play(runtime, ctl, keeper, playback);
            else Record(runtime, ctl, keeper, launch, seed);
        }
        keeper.activated = Activated;
        runtime.scenes.sceneLoaded += Activated;
    }

    static void Play(Runtime runtime, ReplayControl ctl, ReplayKeeper keeper, PendingPlayback p)
    {
        RestoreClock(runtime.time, p.reader.header[Clock]);
        // A finished recording of the mission before (WATCH REPLAY) is passed over.
        var host = runtime.host is RecordingHost { finished: true } done ? done.inner : runtime.host;
        ctl.player = new PlaybackHost(host, p.reader, keeper.digest.Compute, p.closeAtEnd);
        runtime.SetHost(ctl.player);
        Tag();
        Log.Info($"replay: playing {p.path}");
    }

    /// The playback says what it is on screen, under the health panel (it leaves with the mission's scene).
    static void Tag()
    {
        var canvas = Gui.Canvas(TagName, Theme.LayerHud);
        var rt = Gui.Rect("Tag", canvas.transform, Anchor.TopLeft, new Vector2(Theme.Margin, -96f), new Vector2(150, 34));
        Gui.Image(rt, Theme.background.WithAlpha(0.8f));
        Gui.Text(Gui.Fill("Text", rt), "REPLAY", Theme.FontLabel, TextAnchor.MiddleCenter, Theme.accent, bold: true);
    }

    /// The name of the playback's on-screen tag.
    public const string TagName = "Replay Tag";

    static void Record(Runtime runtime, ReplayControl ctl, ReplayKeeper keeper, GameLaunch launch, int seed)
    {
        var header = Header(runtime, launch.session, seed, ctl.gameVersion);
        FileStream file;
        string path;
        try { file = new ReplayFolder(runtime.services.dataFolder, ctl.keep).Create(Describe(launch.session), out path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"replay: this mission is not recorded: {e.Message}");
            return;
        }
        ctl.recorder = new RecordingHost(runtime.host, new ReplayWriter(file, header), keeper.digest.Compute, DigestEvery);
        ctl.lastFile = path;
        runtime.SetHost(ctl.recorder);
        keeper.file = file;
    }

    static ReplayKeeper Keeper(ReplayControl ctl, WorldDigest digest, PendingPlayback? playback, GameLaunch launch)
    {
        var go = new GameObject("Replay");
        var k = go.AddComponent<ReplayKeeper>();
        k.control = ctl;
        k.digest = digest;
        k.playback = playback;
        k.launch = launch;
        return k;
    }

    static string Describe(GameSession s) => $"level {s.currentLevelNumber} {s.playerType}";

    /// The header of a mission starting now.
    public static List<KeyValuePair<string, string>> Header(Runtime runtime, GameSession s, int seed, string gameVersion)
    {
        var t = runtime.time;
        var h = new List<KeyValuePair<string, string>>
        {
            new(Game, gameVersion),
            new(Level, I(s.currentLevelNumber)),
            new(Side, s.playerType.ToString()),
            new(Gun, I(s.BigGunId)),
            new(Grenades, I(s.issuedGrenades)),
            new(FlashBangs, I(s.issuedFlashBangs)),
            new(FlashSelected, s.isFlashSelected ? "1" : "0"),
            new(FailedInARow, I(s.levelsFailedOnTrot)),
            new(Difficulty, s.difficulty.ToString()),
            new(Seed, I(seed)),
            new(Clock, string.Join(' ', F(t.time), F(t.fixedTime), F(t.fixedStepCarry), F(t.smoothDeltaTime), F(t.timeScale))),
        };
        var store = runtime.services.settings;
        foreach (var key in SteeringSettings)
        {
            if (!store.HasKey(key)) continue;
            string value = key switch
            {
                SettingKey<int> i => "i:" + I(store.Get(i, 0)),
                SettingKey<float> f => "f:" + F(store.Get(f, 0f)),
                SettingKey<string> str => "s:" + store.Get(str, ""),
                _ => "",
            };
            h.Add(new(SettingPrefix + key.name, value));
        }
        return h;
    }

    /// Sets up a playback of <paramref name="reader"/>'s mission: the session and the launch take the header's
    /// level, side and gun, the settings store turns read-only and holds the recorded settings in memory, and the
    /// next mission built plays the replay instead of live input. Throws a <see cref="ReplayFormatException"/>
    /// naming the file when the header lacks what a mission needs.
    public static void Prepare(Runtime runtime, GameLaunch launch, ReplayReader reader, string path, bool closeAtEnd)
    {
        var h = reader.header;
        string Need(string key) => h.TryGetValue(key, out var v) ? v : throw new ReplayFormatException($"{path}: not a mission replay (no {key} in its header)");
        var s = launch.session;
        var before = closeAtEnd ? null : new GameSession
        {
            currentLevelNumber = s.currentLevelNumber, playerType = s.playerType, BigGunId = s.BigGunId, isFlashSelected = s.isFlashSelected,
            levelsFailedOnTrot = s.levelsFailedOnTrot, canShoot = s.canShoot, issuedGrenades = s.issuedGrenades,
            issuedFlashBangs = s.issuedFlashBangs, difficulty = s.difficulty,
        };
        if (!int.TryParse(Need(Level), NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
            || !Enum.TryParse(Need(Side), out PlayerType side)
            || !int.TryParse(Need(Gun), NumberStyles.Integer, CultureInfo.InvariantCulture, out int gun)
            || !Enum.TryParse(Need(Difficulty), out Mission.Difficulty difficulty) || !Enum.IsDefined(difficulty)
            || !int.TryParse(Need(Seed), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            || Need(Clock).Split(' ').Length != 5)
            throw new ReplayFormatException($"{path}: damaged mission header");
        s.currentLevelNumber = level;
        s.playerType = side;
        s.BigGunId = gun;
        s.difficulty = difficulty;
        s.isFlashSelected = h.TryGetValue(FlashSelected, out var flash) && flash == "1";
        s.levelsFailedOnTrot = h.TryGetValue(FailedInARow, out var failed) && int.TryParse(failed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        launch.level = level;
        launch.levelFile = null;
        var store = runtime.services.settings;
        if (!store.readOnly && store.isDirty) store.Save();
        store.readOnly = true;
        foreach (var key in SteeringSettings)
        {
            if (!h.TryGetValue(SettingPrefix + key.name, out var v)) { store.DeleteKey(key); continue; }
            var text = v.Length >= 2 ? v[2..] : "";
            switch (key)
            {
                case SettingKey<int> i when v.StartsWith("i:", StringComparison.Ordinal) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int iv): store.Set(i, iv); break;
                case SettingKey<float> f when v.StartsWith("f:", StringComparison.Ordinal) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv): store.Set(f, fv); break;
                case SettingKey<string> t when v.StartsWith("s:", StringComparison.Ordinal): store.Set(t, text); break;
                default: throw new ReplayFormatException($"{path}: damaged setting {key.name} in its header");
            }
        }
        ReplayControl.Of(runtime).pending = new PendingPlayback(reader, path, closeAtEnd) { before = before };
    }

    static void RestoreClock(TimeState t, string text)
    {
        var p = text.Split(' ');
        double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
        t.time = D(0);
        t.fixedTime = D(1);
        t.fixedStepCarry = D(2);
        t.smoothDeltaTime = (float)D(3);
        t.timeScale = (float)D(4);
    }

    /// The mission's outcome as a log line.
    public static string Outcome(GameController gc) =>
        string.Create(CultureInfo.InvariantCulture,
            $"level {GlobalVariables.currentLevelNumber} as {gc.playerType} {(gc.isGameComplete ? "won" : gc.isGameOver ? "lost" : "undecided")}; kills {gc.mission.kills}, bombs planted {gc.mission.bombsPlanted}, health {gc.playerHP:0}");
}

/// A digest of the mission's world: every rigid body's pose and velocity, every character's pose, every soldier's
/// health, and the mission model's kills, bombs, outcome and player health, hashed bit for bit. What it covers is
/// found on first use; computing it allocates nothing.
public sealed class WorldDigest
{
    CharacterController[]? _characters;
    CharacterHealth[]? _health;

    public ulong Compute()
    {
        _characters ??= EngineObject.FindObjectsOfType<CharacterController>(true);
        _health ??= EngineObject.FindObjectsOfType<CharacterHealth>(true);
        ulong h = Engine.Physics.PhysicsWorld.Get().PoseDigest();
        foreach (var c in _characters)
        {
            if (c == null) { h = Mix(h, 0f); continue; }
            var t = c.transform;
            h = Mix(h, t.position.X); h = Mix(h, t.position.Y); h = Mix(h, t.position.Z);
            var q = t.rotation;
            h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z); h = Mix(h, q.W);
        }
        foreach (var c in _health) h = Mix(h, c == null ? -1f : c.health);
        if (GameController.instance is { } gc)
        {
            var m = gc.mission;
            h = Mix(h, m.kills);
            h = Mix(h, m.bombsPlanted);
            h = Mix(h, (int)m.outcome);
            h = Mix(h, m.health);
            h = Mix(h, gc.playerHP);
        }
        return h;
    }

    static ulong Mix(ulong h, float f) => (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
    static ulong Mix(ulong h, int v) => (h ^ (uint)v) * 1099511628211UL;
}

/// Sits in the mission while it records or plays back: ends the recording once the end screen shows (or the scene
/// is left), and after a playback puts the host and the settings back and returns to the menu.
public sealed class ReplayKeeper : Behaviour
{
    internal ReplayControl control = null!;
    internal WorldDigest digest = null!;
    internal PendingPlayback? playback;
    internal FileStream? file;
    internal GameLaunch launch = null!;
    internal Action<Scene>? activated;
    internal bool destroyed;
    bool _done, _finishing, _divergenceLogged;

    public override void Update()
    {
        if (_done || GameController.instance is not { ui: { } ui } gc) return;
        if (playback is null)
        {
            if (control.recorder is not { } rec) return;
            if (_finishing && rec.finished)
            {
                _done = true;
                file?.Dispose();
                file = null;
                if (control.lastFile is { } written) ui.OfferReplay(() => Watch(written));
            }
            else if (!_finishing && (ui.gameOverParent is { activeInHierarchy: true } || ui.missionCompleteParent is { activeInHierarchy: true }))
            {
                rec.FinishAfterThisFrame();
                _finishing = true;
            }
            return;
        }
        if (control.player is not { } player) return;
        // Watched in the game, a replay runs to its end even past a difference (logged once); run on its own it stops there.
        if (player.divergedAt is { } first && !_divergenceLogged && !playback.closeAtEnd)
        {
            _divergenceLogged = true;
            Log.Warning($"the replay diverged at frame {first}; it plays on to its end");
        }
        if (!(player.finished || (playback.closeAtEnd && player.divergedAt is not null))) return;
        _done = true;
        control.result = MissionReplays.Outcome(gc);
        Log.Info(player.divergedAt is { } at ? $"the replay diverged at frame {at}" : $"replay ended: {control.result}");
        if (!playback.closeAtEnd) Restore();
        if (!playback.closeAtEnd) Runtime.Current.scenes.LoadScene(Hud.UIController.MainMenuScene);
    }

    /// Reloads the mission as a playback of the file just written; the menu follows its end.
    void Watch(string path)
    {
        var rt = Runtime.Current;
        ReplayReader reader;
        try { reader = new ReplayReader(File.OpenRead(path), path); }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"replay: cannot watch {path}: {e.Message}");
            return;
        }
        MissionReplays.Prepare(rt, launch, reader, path, closeAtEnd: false);
        rt.scenes.LoadScene(GameScenes.Gameplay);
    }

    void Restore()
    {
        var rt = Runtime.Current;
        if (control.player is { } p && ReferenceEquals(rt.host, p)) rt.SetHost(p.inner);
        playback?.reader.Dispose();
        var store = rt.services.settings;
        store.Revert();
        store.readOnly = false;
        if (playback?.before is { } b)
        {
            var s = launch.session;
            (s.currentLevelNumber, s.playerType, s.BigGunId, s.isFlashSelected) = (b.currentLevelNumber, b.playerType, b.BigGunId, b.isFlashSelected);
            (s.levelsFailedOnTrot, s.canShoot, s.issuedGrenades, s.issuedFlashBangs, s.difficulty) = (b.levelsFailedOnTrot, b.canShoot, b.issuedGrenades, b.issuedFlashBangs, b.difficulty);
        }
    }

    public override void OnDestroy()
    {
        var rt = Runtime.Current;
        destroyed = true;
        if (activated is not null) rt.scenes.sceneLoaded -= activated;
        if (control.recorder is { } rec)
        {
            if (!rec.finished) rec.Finish();
            if (ReferenceEquals(rt.host, rec)) rt.SetHost(rec.inner);
            control.recorder = null;
            file?.Dispose();
        }
        else if (playback is { closeAtEnd: false } && !_done) Restore();
    }
}
