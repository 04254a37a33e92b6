using BreachPoint.Engine.Audio;

namespace BreachPoint.Content.Art;

/// The synthesised sounds as clips, made once on first use.
public static class GameSounds
{
    static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    public static AudioClip Pistol => Get("pistol", () => SoundSynth.Gunshot(0.3f, 0.7f, 1.2f, 11));
    public static AudioClip Rifle => Get("rifle", () => SoundSynth.Gunshot(0.35f, 1f, 1f, 12));
    public static AudioClip Shotgun => Get("shotgun", () => SoundSynth.Gunshot(0.6f, 1.6f, 0.8f, 13));
    public static AudioClip Sniper => Get("sniper", () => SoundSynth.Gunshot(0.8f, 1.4f, 1.5f, 14));
    public static AudioClip Rocket => Get("rocket", () => SoundSynth.Whoosh(0.9f, 15));
    public static AudioClip Knife => Get("knife", () => SoundSynth.Swish(16));
    public static AudioClip Explosion => Get("explosion", () => SoundSynth.Explosion(1.6f, 17));
    public static AudioClip Flash => Get("flash", SoundSynth.Flash);
    public static AudioClip Reload => Get("reload", SoundSynth.Reload);
    public static AudioClip Empty => Get("empty", () => SoundSynth.Click(1.4f, 0.04f, 18));
    public static AudioClip Footstep => Get("footstep", () => SoundSynth.Footstep(19));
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

    /// The music loops of a level and of the main menu.
    public static AudioClip LevelMusic => Get("levelmusic", () => SoundSynth.Music(false));
    public static AudioClip MenuMusic => Get("menumusic", () => SoundSynth.Music(true));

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

    /// The firing sound of a weapon by its number.
    public static AudioClip ForWeapon(int number) => number switch
    {
        1 => Pistol,
        2 => Knife,
        3 => Shotgun,
        7 => Sniper,
        8 => Rocket,
        _ => Rifle,
    };

    /// The player kit's sounds: each gun's shot, reload, empty click, footsteps and blasts.
    public static void Give(BreachPoint.Platform.FirstPerson.FpsRig rig, IEnumerable<BreachPoint.Platform.FirstPerson.WeaponSpec> guns)
    {
        foreach (var g in guns)
            if (g.number < rig.shooter.fireClips.Length) rig.shooter.fireClips[g.number] = ForWeapon(g.number);
        rig.shooter.reloadClip = Reload;
        rig.shooter.emptyClip = Empty;
        rig.controller.footstepClip = Footstep;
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
        count <= 1 ? 0 : Engine.Runtime.Current.GetOrAddSystem(static () => new SoundChoices()).random.Next(count);

    sealed class SoundChoices : Engine.IRuntimeSystem
    {
        public readonly System.Random random = Engine.Random.Stream(0x50d);
    }

    static float[] Padded(float[] sound, float seconds)
    {
        var all = new float[Math.Max(sound.Length, (int)(seconds * SoundSynth.Rate))];
        Array.Copy(sound, all, sound.Length);
        return all;
    }

    static AudioClip Get(string name, Func<float[]> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var clip))
                Cache[name] = clip = AudioClip.Create(name, make(), 1, SoundSynth.Rate);
            return clip;
        }
    }
}
