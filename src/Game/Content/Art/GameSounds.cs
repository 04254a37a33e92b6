using BreachPoint.Engine.Audio;
using BreachPoint.Platform.Combat;

namespace BreachPoint.Content.Art;

/// The synthesised sounds as clips, made once on first use. A clip as made (no place) never changes and is shared
/// by every world of the process; the clips made for a place and the level songs are the runtime's own.
public static class GameSounds
{
    /// <summary>
    /// The name alone is the key: two sounds given the same name would both play whichever was
    /// requested first.
    /// </summary>
    static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    // ---- the place: shots and blasts carry its reverberation and echoes ----

    /// The place whose acoustic the shots and blasts are made for: the runtime's own (dry until a level sets it).
    public static Acoustic place
    {
        get => Engine.Runtime.HasCurrent ? Engine.Runtime.Current.Slot<SoundPlace>().acoustic : Acoustic.Dry;
        set => Engine.Runtime.Current.Slot<SoundPlace>().acoustic = value;
    }

    sealed class SoundPlace
    {
        public Acoustic acoustic = Acoustic.Dry;
    }

    public static AudioClip Pistol => ForWeapon(1);
    public static AudioClip Shotgun => ForWeapon(3);
    public static AudioClip Sniper => ForWeapon(7);
    public static AudioClip Rocket => ForWeapon(8);
    /// The enemies' rifle (the player's guns each have their own).
    public static AudioClip Rifle => ForWeapon(0);
    public static AudioClip Knife => Get("knife", SoundSynth.KnifeSwish);
    /// Every blast: a grenade's, a rocket's, the bomb's; with its sub-bass rumble and the place's answer.
    public static AudioClip Explosion => ExplosionIn(place);

    public static AudioClip ExplosionIn(Acoustic at) => ExplosionIn(at, null);

    static AudioClip ExplosionIn(Acoustic at, PlacedClips? bank) =>
        InPlace(bank, Get("explosion", static () => SoundSynth.Blast()), at, SoundSynth.BlastPeak);

    /// A grenade's pin pulled and the throw.
    public static AudioClip GrenadeThrow => Get("grenadethrow", SoundSynth.GrenadeThrow);
    public static AudioClip Flash => Get("flash", SoundSynth.Flash);
    /// The enemies' rifle reload (the player's guns each have their own).
    public static AudioClip Reload => ReloadFor(0)!;
    public static AudioClip Empty => Get("empty", () => SoundSynth.Click(1.4f, 0.04f, 18));
    /// A step where the surface is not known: on stone.
    public static AudioClip Footstep => FootstepOn(SurfaceKind.Stone);

    /// A step on a surface (flesh: a body underfoot sounds like dirt).
    public static AudioClip FootstepOn(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Dirt or SurfaceKind.Flesh => Get("step-dirt", static () => SoundSynth.Step(SurfaceKind.Dirt)),
        SurfaceKind.Wood => Get("step-wood", static () => SoundSynth.Step(SurfaceKind.Wood)),
        SurfaceKind.Metal => Get("step-metal", static () => SoundSynth.Step(SurfaceKind.Metal)),
        SurfaceKind.Snow => Get("step-snow", static () => SoundSynth.Step(SurfaceKind.Snow)),
        _ => Get("step-stone", static () => SoundSynth.Step(SurfaceKind.Stone)),
    };
    public static AudioClip Beep => Get("beep", () => SoundSynth.Beep());
    /// A planted bomb's loops: a beep a second, and four a second in its last seconds.
    public static AudioClip BombBeep => Get("bombbeep", () => Padded(SoundSynth.Beep(), 1f));
    public static AudioClip BombFastBeep => Get("bombfastbeep", () => Padded(SoundSynth.Beep(2100f, 0.06f), 0.25f));
    public static AudioClip UiClick => Get("uiclick", SoundSynth.UiClick);
    /// The reward screen's running total.
    public static AudioClip CounterTick => Get("countertick", SoundSynth.Tick);
    /// The shop's coin burst: cash spent or added.
    public static AudioClip Coins => Get("coins", SoundSynth.Coins);
    /// The menu's go-ahead as a mission's load starts.
    public static AudioClip MissionStart => Get("missionstart", SoundSynth.Radio);
    /// A key of the bomb's keypad pressed while planting.
    public static AudioClip KeyPress => Get("keypress", SoundSynth.KeyPress);

    /// The music loop of a level (its own song, made when the level is first played) and of the main menu.
    public static AudioClip MusicFor(int level) => MusicFor(level, Placements);

    static AudioClip MusicFor(int level, PlacedClips bank) => level switch
    {
        1 => bank.Placed("music-outpost", Acoustic.Dry, static _ => Music.Render(Music.For(1))),
        2 => bank.Placed("music-depot", Acoustic.Dry, static _ => Music.Render(Music.For(2))),
        3 => bank.Placed("music-harbour", Acoustic.Dry, static _ => Music.Render(Music.For(3))),
        4 => bank.Placed("music-mountain", Acoustic.Dry, static _ => Music.Render(Music.For(4))),
        5 => bank.Placed("music-embassy", Acoustic.Dry, static _ => Music.Render(Music.For(5))),
        6 => bank.Placed("music-mill", Acoustic.Dry, static _ => Music.Render(Music.For(6))),
        7 => bank.Placed("music-railyard", Acoustic.Dry, static _ => Music.Render(Music.For(7))),
        8 => bank.Placed("music-platform", Acoustic.Dry, static _ => Music.Render(Music.For(8))),
        9 => bank.Placed("music-airfield", Acoustic.Dry, static _ => Music.Render(Music.For(9))),
        10 => bank.Placed("music-oldtown", Acoustic.Dry, static _ => Music.Render(Music.For(10))),
        _ => MenuMusic,
    };

    public static AudioClip MenuMusic => Get("music-menu", static () => Music.Render(Music.For(0)));

    // ---- moments of a mission ----

    public static AudioClip LevelComplete => Get("levelcomplete", () => SoundSynth.Jingle(true));
    public static AudioClip LevelFail => Get("levelfail", () => SoundSynth.Jingle(false));
    /// A task met: two chimes, drawn at random.
    public static AudioClip[] TaskMet => [Get("taskmet1", () => SoundSynth.Chime(1046.5f)), Get("taskmet2", () => SoundSynth.Chime(1318.5f))];
    /// The flash-bang going off: two ringing bangs, drawn at random.
    public static AudioClip[] FlashBang => [Flash, Get("flash2", () => SoundSynth.Flash(3550f, 10))];

    // ---- enemy voices: the scripted terrorists speak higher than the patrol riflemen ----

    const float TerroristVoice = 128f, PatrolVoice = 98f;

    public static AudioClip[] TerroristAlert =>
    [
        Get("terroristalert1", () => SoundSynth.Alert(TerroristVoice, 0, 31)),
        Get("terroristalert2", () => SoundSynth.Alert(TerroristVoice, 1, 32)),
        Get("terroristalert3", () => SoundSynth.Alert(TerroristVoice, 2, 33)),
    ];
    public static AudioClip[] TerroristHit =>
    [
        Get("terroristhit1", () => SoundSynth.Grunt(TerroristVoice, 0, 34)),
        Get("terroristhit2", () => SoundSynth.Grunt(TerroristVoice, 1, 35)),
    ];
    public static AudioClip[] TerroristDeath =>
    [
        Get("terroristdeath1", () => SoundSynth.Groan(TerroristVoice, 0, 36)),
        Get("terroristdeath2", () => SoundSynth.Groan(TerroristVoice, 1, 37)),
    ];
    /// A terrorist blinded by a flash-bang.
    public static AudioClip[] TerroristFlashed =>
    [
        Get("terroristflashed1", () => SoundSynth.Cry(TerroristVoice, 0, 38)),
        Get("terroristflashed2", () => SoundSynth.Cry(TerroristVoice, 1, 39)),
    ];
    public static AudioClip[] PatrolAlert =>
    [
        Get("patrolalert1", () => SoundSynth.Alert(PatrolVoice, 0, 41)),
        Get("patrolalert2", () => SoundSynth.Alert(PatrolVoice, 2, 42)),
    ];
    public static AudioClip[] PatrolHit =>
    [
        Get("patrolhit1", () => SoundSynth.Grunt(PatrolVoice, 0, 43)),
        Get("patrolhit2", () => SoundSynth.Grunt(PatrolVoice, 1, 44)),
    ];
    public static AudioClip PatrolDeath => Get("patroldeath", () => SoundSynth.Groan(PatrolVoice, 0, 45));

    /// The firing sound of a weapon by its number in the current place (0 and numbers without a gun of their own:
    /// the enemies' rifle).
    public static AudioClip ForWeapon(int number) => ForWeapon(number, place);

    /// The firing sound of a weapon by its number in a place.
    public static AudioClip ForWeapon(int number, Acoustic at) => ForWeapon(number, at, null);

    static AudioClip ForWeapon(int number, Acoustic at, PlacedClips? bank) => number switch
    {
        1 => InPlace(bank, DryShot(1), at, SoundSynth.GunVoiceOf(1).peak),
        2 => Knife,
        3 or 4 or 5 or 6 or 7 => InPlace(bank, DryShot(number), at, SoundSynth.GunVoiceOf(number).peak),
        8 => InPlace(bank, DryShot(8), at, SoundSynth.RocketPeak),
        _ => InPlace(bank, DryShot(0), at, SoundSynth.GunVoiceOf(0).peak),
    };

    /// A gun's shot as it is made (no place), kept for every place's version to start from.
    static AudioClip DryShot(int number) => number switch
    {
        1 => Get("shot-pistol", static () => SoundSynth.Shot(SoundSynth.GunVoiceOf(1))),
        3 => Get("shot-shotgun", static () => SoundSynth.Shot(SoundSynth.GunVoiceOf(3))),
        4 => Get("shot-mp5", static () => SoundSynth.Shot(SoundSynth.GunVoiceOf(4))),
        5 => Get("shot-ak47", static () => SoundSynth.Shot(SoundSynth.GunVoiceOf(5))),
        6 => Get("shot-m4", static () => SoundSynth.Shot(SoundSynth.GunVoiceOf(6))),
        7 => Get("shot-sniper", static () => SoundSynth.Shot(SoundSynth.GunVoiceOf(7))),
        8 => Get("shot-rocket", SoundSynth.RocketLaunch),
        _ => Get("shot-rifle", static () => SoundSynth.Shot(SoundSynth.GunVoiceOf(0))),
    };

    /// A dry clip with the place's answer, made once per place and kept by the given world's clips (the current
    /// world's when none is given).
    static AudioClip InPlace(PlacedClips? bank, AudioClip dry, Acoustic at, float peak) =>
        at.isDry ? dry : (bank ?? Placements).Placed(dry.name, at, p => SoundSynth.Placed(dry.data.ToArray(), p, peak));

    /// The reload of a weapon by its number (0 and numbers without a gun of their own: the enemies' rifle); the
    /// knife has none.
    public static AudioClip? ReloadFor(int number) => number switch
    {
        1 => Get("reload-pistol", static () => SoundSynth.ReloadOf(1)),
        2 => null,
        3 => Get("reload-shotgun", static () => SoundSynth.ReloadOf(3)),
        4 => Get("reload-mp5", static () => SoundSynth.ReloadOf(4)),
        5 => Get("reload-ak47", static () => SoundSynth.ReloadOf(5)),
        6 => Get("reload-m4", static () => SoundSynth.ReloadOf(6)),
        7 => Get("reload-sniper", static () => SoundSynth.ReloadOf(7)),
        8 => Get("reload-rocket", static () => SoundSynth.ReloadOf(8)),
        _ => Get("reload-rifle", static () => SoundSynth.ReloadOf(0)),
    };

    /// The player kit's sounds: each gun's shot and reload, the empty click, the grenade's throw, the steps by
    /// surface and the blasts.
    public static void Give(BreachPoint.Platform.FirstPerson.FpsRig rig, IEnumerable<BreachPoint.Platform.FirstPerson.WeaponStats> guns)
    {
        var shooter = rig.shooter;
        foreach (var g in guns)
        {
            if (g.number < shooter.fireClips.Length) shooter.fireClips[g.number] = ForWeapon(g.number);
            if (g.number < shooter.reloadClips.Length) shooter.reloadClips[g.number] = ReloadFor(g.number);
        }
        shooter.reloadClip = Reload;
        shooter.emptyClip = Empty;
        rig.thrower.throwClip = GrenadeThrow;
        rig.controller.footstepClip = Footstep;
        var steps = new AudioClip?[Enum.GetValues<SurfaceKind>().Length];
        for (int k = 0; k < steps.Length; k++) steps[k] = FootstepOn((SurfaceKind)k);
        rig.controller.footstepClips = steps;
        rig.effects.blastClip = Explosion;
    }

    /// One of a moment's clips, drawn from the runtime's own stream for sound choices: which voice is heard never
    /// changes the draws that steer the game.
    public static AudioClip? Pick(AudioClip[] clips) => clips.Length switch
    {
        0 => null,
        1 => clips[0],
        _ => clips[PickIndex(clips.Length)],
    };

    public static int PickIndex(int count) =>
        count <= 1 ? 0 : Engine.Runtime.Current.Slot<SoundChoices>().random.Next(count);

    sealed class SoundChoices
    {
        public readonly System.Random random = Engine.Random.Stream(0x50d);
    }

    /// <summary>
    /// Adds silence after the sound so that the loop length sets the rhythm. A sound already longer
    /// than the requested time is kept whole, which also keeps the copy within bounds.
    /// </summary>
    static float[] Padded(float[] sound, float seconds)
    {
        var all = new float[Math.Max(sound.Length, (int)(seconds * SoundSynth.Rate))];
        Array.Copy(sound, all, sound.Length);
        return all;
    }

    /// Makes a level's own clips (its place's shots and blast, the reloads, steps and throw, its music) at once on
    /// the machine's cores, so its load waits for the longest of them rather than their sum. Level 0: no music.
    public static void Prepare(int level, Acoustic at)
    {
        // The makers run on other threads, which have no world of their own: they keep into this one's.
        var bank = Placements;
        var makers = new List<Func<AudioClip?>>(32);
        if (level is >= 1 and <= 10) makers.Add(() => MusicFor(level, bank));
        makers.Add(() => ExplosionIn(at, bank));
        for (int n = 0; n <= 8; n++)
        {
            int number = n;
            makers.Add(() => ForWeapon(number, at, bank));
            makers.Add(() => ReloadFor(number));
        }
        foreach (var kind in Enum.GetValues<SurfaceKind>()) makers.Add(() => FootstepOn(kind));
        makers.Add(() => GrenadeThrow);
        Parallel.For(0, makers.Count, i => makers[i]());
    }

    // The clips made for a place (its shots and blast) and the level songs, kept only while they are current: the
    // first clip asked for in another place drops the old place's, and a level's song drops the other level's. A
    // level played again (or a restart) in the same place loads at once; every place kept together would be about
    // 30 MB of samples. The host gives back a dropped clip's sound on the next scene change. Each runtime keeps its
    // own, so two worlds playing different places never drop each other's.
    static PlacedClips Placements => Engine.Runtime.Current.Slot<PlacedClips>();

    /// How many placed clips and level songs this world keeps now (a memory check: at most one place's and one song).
    public static int PlacedCount => Placements.count;

    sealed class PlacedClips
    {
        readonly Dictionary<(string name, string place), AudioClip> _clips = new();
        string? _place;
        string? _song;

        public int count
        {
            get { lock (_clips) return _clips.Count; }
        }

        /// A clip made for a place, kept while that place (or, for a song, that level) is the current one.
        public AudioClip Placed(string name, Acoustic at, Func<Acoustic, float[]> make)
        {
            var key = (name, at.name);
            lock (_clips)
            {
                if (_clips.TryGetValue(key, out var made)) return made;
                Keep(name, at);
            }
            // Made outside the lock, so clips of a level can be made side by side; the first one kept wins.
            var clip = AudioClip.Create(at.isDry ? name : name + "@" + at.name, make(at), 1, SoundSynth.Rate);
            lock (_clips)
            {
                if (_clips.TryGetValue(key, out var made)) return made;
                Keep(name, at);
                _clips[key] = clip;
                return clip;
            }
        }

        // Under the lock: before a clip of a new place or a new song is kept, the old place's clips or song go.
        void Keep(string name, Acoustic at)
        {
            if (at.isDry)
            {
                if (_song == name) return;
                if (_song is not null) _clips.Remove((_song, at.name));
                _song = name;
                return;
            }
            if (_place == at.name) return;
            if (_place is not null)
                foreach (var key in _clips.Keys.ToArray())
                    if (key.place == _place) _clips.Remove(key);
            _place = at.name;
        }
    }

    static AudioClip Get(string name, Func<float[]> make)
    {
        lock (Cache)
            if (Cache.TryGetValue(name, out var made)) return made;
        var clip = AudioClip.Create(name, make(), 1, SoundSynth.Rate);
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var made)) return made;
            Cache[name] = clip;
            return clip;
        }
    }
}
