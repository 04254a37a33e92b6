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
    /// A key of the bomb's keypad pressed while planting.
    public static AudioClip KeyPress => Get("keypress", () => SoundSynth.Beep(1250f, 0.05f));
    public static AudioClip UiClick => Get("uiclick", SoundSynth.UiClick);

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
