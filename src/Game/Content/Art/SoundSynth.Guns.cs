namespace BreachPoint.Content.Art;

/// The layers of one gun's shot. Levels are shares of the mix before it is set to `peak`; decays are per second.
/// click: the hammer or bolt's metallic tick at clickHz; crack: the muzzle blast's broadband front edge; body: the
/// blast's filtered roar (bodyTone the low-pass share per sample, 1 = bright); thump: the low punch sweeping down to
/// thumpHz; tail: the dark rumble after it (set apart from the place's reverb); drive: the saturation that makes a
/// shot harsh; action: the mechanism cycling after the shot (a pump, a bolt) at actionAt seconds.
public readonly record struct GunVoice(string name, float length, float peak,
    float clickHz, float click, float crack, float crackDecay,
    float body, float bodyTone, float bodyDecay,
    float thumpHz, float thump, float thumpDecay,
    float tail, float tailDecay, float drive, int seed,
    float action = 0f, float actionAt = 0f);

public static partial class SoundSynth
{
    /// The gain plan's peaks: a gun at the ear 0.5–0.7, the rocket 0.65, a blast 0.75, the music 0.32 × its
    /// source's 0.4; several guns, a blast and the music together stay near full scale before the limiter.
    public const float RocketPeak = 0.65f, BlastPeak = 0.75f;

    /// The guns' voices by weapon number: the pistol snappy, the shotgun boomy, the MP5 light, the AK-47 harsh, the
    /// M4 crisp, the sniper huge with a long tail.
    public static GunVoice GunVoiceOf(int number) => number switch
    {
        1 => new("pistol", 0.42f, 0.6f, 3800f, 0.5f, 1f, 520f, 0.9f, 0.3f, 38f, 150f, 0.55f, 45f, 0.25f, 9f, 1.6f, 101),
        3 => new("shotgun", 1.05f, 0.68f, 2600f, 0.35f, 0.7f, 300f, 1.25f, 0.12f, 13f, 62f, 1.15f, 13f, 0.55f, 4.2f, 1.4f, 103, 0.12f, 0.5f),
        4 => new("mp5", 0.32f, 0.51f, 4500f, 0.45f, 0.55f, 700f, 0.6f, 0.4f, 48f, 180f, 0.35f, 60f, 0.15f, 12f, 1.2f, 104, 0.1f, 0.035f),
        5 => new("ak47", 0.6f, 0.61f, 2900f, 0.4f, 1.1f, 380f, 1f, 0.22f, 20f, 95f, 0.75f, 28f, 0.35f, 6.5f, 3.2f, 105, 0.14f, 0.045f),
        6 => new("m4", 0.55f, 0.6f, 5200f, 0.45f, 1.25f, 650f, 0.8f, 0.35f, 26f, 120f, 0.55f, 34f, 0.3f, 7.5f, 1.8f, 106, 0.1f, 0.04f),
        7 => new("sniper", 1.8f, 0.71f, 3300f, 0.3f, 1.6f, 260f, 1.3f, 0.2f, 9f, 50f, 1.3f, 9f, 0.8f, 2.2f, 2.2f, 107),
        _ => new("rifle", 0.55f, 0.56f, 3000f, 0.4f, 1f, 420f, 0.9f, 0.25f, 22f, 105f, 0.65f, 30f, 0.3f, 7f, 2.4f, 112, 0.12f, 0.045f),
    };

    /// A gun's shot from its layers: transient, crack, body and thump, tail, the mechanism; set to the voice's peak.
    public static float[] Shot(in GunVoice g)
    {
        var s = Buffer(g.length);
        var rng = Random.Stream(g.seed);
        var clickRes = new Resonator();
        float lp = 0f, lpCrack = 0f, tail1 = 0f, tail2 = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // The hammer's tick: a burst of noise ringing a resonator for a couple of milliseconds.
            float tick = clickRes.Next(noise * MathF.Exp(-t * 900f), g.clickHz, g.clickHz / 6f) * g.click * 3f;
            // The front edge: bright noise, high-passed (the noise less its low part), dying in a few milliseconds.
            lpCrack += (noise - lpCrack) * 0.3f;
            float crack = (noise - lpCrack) * MathF.Exp(-t * g.crackDecay) * g.crack;
            // The roar: low-passed noise with a one-millisecond attack.
            lp += (noise - lp) * g.bodyTone;
            float body = lp * Smooth(t / 0.001f) * MathF.Exp(-t * g.bodyDecay) * g.body * 1.6f;
            // The punch: a sine falling from two octaves above to its pitch.
            float f = g.thumpHz * (1f + 3f * MathF.Exp(-t * 40f));
            phase += f / Rate;
            float thump = MathF.Sin(2 * MathF.PI * (float)(phase % 1.0)) * Smooth(t / 0.0015f) * MathF.Exp(-t * g.thumpDecay) * g.thump;
            // The tail: very dark noise that swells in over 15 ms and rolls away.
            tail1 += (noise - tail1) * 0.04f;
            tail2 += (tail1 - tail2) * 0.04f;
            float tail = tail2 * 6f * Smooth(t / 0.015f) * MathF.Exp(-t * g.tailDecay) * g.tail;
            float x = tick + crack + body + thump + tail;
            s[i] = g.drive > 1f ? MathF.Tanh(x * g.drive) / MathF.Tanh(g.drive) : x;
        }
        if (g.action > 0f) Clack(s, g.actionAt, g.name == "shotgun" ? 900f : 2100f, g.action, g.name == "shotgun" ? 60f : 110f, g.seed + 7);
        if (g.name == "shotgun") Clack(s, g.actionAt + 0.14f, 1250f, g.action * 1.2f, 70f, g.seed + 8);
        BlockDc(s);
        FadeOut(s, 0.02f);
        return Normalize(s, g.peak);
    }

    /// Takes out what lies under about 8 Hz (the slow drift of the darkest noise), so a clip is centred on zero.
    internal static void BlockDc(float[] s)
    {
        const float r = 0.9977f;
        float x1 = 0f, y1 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float y = s[i] - x1 + r * y1;
            x1 = s[i];
            s[i] = y1 = y;
        }
    }

    /// A shot in a place: the dry shot with the place's reverberation and echoes, no louder than the dry peak.
    public static float[] ShotIn(in GunVoice g, Acoustic place) => Placed(Shot(g), place, g.peak);

    /// A sound with the place's answer after it, its peak kept at most `peak`.
    public static float[] Placed(float[] dry, Acoustic place, float peak)
    {
        if (place.isDry) return dry;
        var wet = Reverb.Apply(dry, place, Rate);
        float max = 0f;
        foreach (var v in wet) max = MathF.Max(max, MathF.Abs(v));
        if (max > peak)
            for (int i = 0; i < wet.Length; i++) wet[i] *= peak / max;
        // Cut where the tail has died below −66 dB of the peak (with a short fade): no memory spent on silence.
        int end = wet.Length;
        float floor = 0.0005f * MathF.Min(max, peak);
        while (end > dry.Length && MathF.Abs(wet[end - 1]) < floor) end--;
        if (end == wet.Length) return wet;
        var cut = new float[Math.Min(wet.Length, end + (int)(0.02f * Rate))];
        Array.Copy(wet, cut, cut.Length);
        FadeOut(cut, 0.02f);
        return cut;
    }

    /// The rocket leaving the tube: a launch thump and blast, then the motor's roar and whoosh falling away in
    /// pitch as it flies off (with the crackle of its burn).
    public static float[] RocketLaunch()
    {
        var s = Buffer(1.7f);
        var rng = Random.Stream(108);
        var band = new Resonator();
        float lp = 0f, lpSub = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            phase += 48f * (1f + 2f * MathF.Exp(-t * 30f)) / Rate;
            float thump = MathF.Sin(2 * MathF.PI * (float)(phase % 1.0)) * Smooth(t / 0.002f) * MathF.Exp(-t * 14f) * 1.1f;
            lpSub += (noise - lpSub) * 0.06f;
            float blast = lpSub * 2.2f * Smooth(t / 0.001f) * MathF.Exp(-t * 22f);
            // The whoosh: a band of noise that rises as the motor lights and falls as the rocket leaves.
            float centre = t < 0.18f ? 500f + 7000f * t : 1760f * MathF.Exp(-(t - 0.18f) * 0.9f) + 350f;
            float roar = band.Next(noise, centre, centre * 0.8f) * 1.8f * Smooth((t - 0.02f) / 0.12f) * MathF.Exp(-MathF.Max(0f, t - 0.25f) * 2.2f);
            lp += (noise - lp) * 0.2f;
            float crackle = rng.NextDouble() < 0.02 * MathF.Exp(-t * 2f) ? (float)(rng.NextDouble() - 0.5) * 1.2f : 0f;
            s[i] = thump + blast + roar + lp * 0.25f * MathF.Exp(-t * 3f) + crackle;
        }
        Fade(s, 0.0005f, 0.15f);
        return Normalize(s, RocketPeak);
    }

    /// A blast: the crack and roar, the debris's rattle and a sub-bass rumble that rolls on after it (a low sine
    /// falling to 32 Hz and low-passed noise beating under it).
    public static float[] Blast(int seed = 17)
    {
        var s = Buffer(3.2f);
        var rng = Random.Stream(seed);
        float lp = 0f, lp2 = 0f, sub1 = 0f, sub2 = 0f;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.08f;
            lp2 += (lp - lp2) * 0.2f;
            float env = t < 0.006f ? t / 0.006f : MathF.Exp(-(t - 0.006f) * 2.4f);
            float roar = lp2 * 3f * env;
            float crack = noise * 0.5f * MathF.Exp(-t * 45f);
            phase += (32f + 45f * MathF.Exp(-t * 6f)) / Rate;
            float boom = MathF.Sin(2 * MathF.PI * (float)(phase % 1.0)) * Smooth(t / 0.004f) * MathF.Exp(-t * 1.6f) * 0.9f;
            // The rumble: very low-passed noise (under ~60 Hz), swelling in after the blast and lasting.
            sub1 += (noise - sub1) * 0.012f;
            sub2 += (sub1 - sub2) * 0.012f;
            float rumble = sub2 * 28f * Smooth(t / 0.12f) * MathF.Exp(-t * 1.1f);
            // Debris pattering down after half a second.
            float debris = t > 0.45f && rng.NextDouble() < 0.004 * MathF.Exp(-(t - 0.45f) * 2f) ? (float)(rng.NextDouble() - 0.5) * 0.6f : 0f;
            s[i] = roar + crack + boom + rumble + debris;
        }
        Fade(s, 0.0005f, 0.4f);
        return Normalize(s, BlastPeak);
    }

    // ---- the mechanism: reloads, the knife, the grenade ----

    /// Adds a metallic impact: a short noise burst ringing three inharmonic modes of a part at freq.
    internal static void Clack(float[] s, float at, float freq, float level, float decay, int seed)
    {
        int start = (int)(at * Rate), n = (int)(MathF.Min(0.25f, 7f / decay) * Rate);
        var rng = Random.Stream(seed);
        var m1 = new Resonator();
        var m2 = new Resonator();
        var m3 = new Resonator();
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float x = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 1500f);
            float y = m1.Next(x, freq, freq / 30f) + 0.7f * m2.Next(x, freq * 1.47f, freq / 25f) + 0.45f * m3.Next(x, freq * 2.31f, freq / 20f);
            s[start + i] += (y * 9f + x * 0.6f) * MathF.Exp(-t * decay) * level;
        }
    }

    /// Adds the rub of parts sliding on each other: band-limited noise at centre with a rough, swelling envelope.
    internal static void Rub(float[] s, float at, float length, float centre, float level, int seed)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        var rng = Random.Stream(seed);
        var band = new Resonator();
        float rough = 0f;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float u = i / (float)n;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            rough += ((float)rng.NextDouble() - rough) * 0.01f;
            float env = MathF.Sqrt(MathF.Sin(MathF.PI * u)) * (0.5f + rough);
            s[start + i] += band.Next(noise, centre * (0.9f + 0.2f * u), centre * 0.6f) * env * level;
        }
    }

    /// Adds a dull knock of a body of the given pitch (a magazine seating, a foot landing).
    internal static void Thunk(float[] s, float at, float freq, float level, float decay, int seed)
    {
        int start = (int)(at * Rate), n = (int)(MathF.Min(0.3f, 6f / decay) * Rate);
        var rng = Random.Stream(seed);
        float lp = 0f;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.15f;
            float tone = MathF.Sin(2 * MathF.PI * freq * t * (1f + 0.5f * MathF.Exp(-t * 60f)));
            s[start + i] += (tone * 0.8f + lp * 1.5f * MathF.Exp(-t * 40f)) * Smooth(t / 0.0008f) * MathF.Exp(-t * decay) * level;
        }
    }

    /// A gun's reload by weapon number, timed within its reload: magazine out, magazine in, then the bolt or slide;
    /// the shotgun's shells one by one and the pump; the rocket slid into the tube and locked.
    public static float[] ReloadOf(int number)
    {
        switch (number)
        {
            case 1:
            {
                // M1911: catch, magazine slides out, new one pushed home, slide released forward.
                var s = Buffer(1.3f);
                Clack(s, 0.08f, 3200f, 0.35f, 160f, 201);
                Rub(s, 0.12f, 0.14f, 2600f, 0.35f, 202);
                Rub(s, 0.55f, 0.12f, 2300f, 0.3f, 203);
                Thunk(s, 0.68f, 420f, 0.6f, 45f, 204);
                Clack(s, 0.69f, 2700f, 0.5f, 120f, 205);
                Clack(s, 1.05f, 1900f, 1f, 55f, 206);
                Clack(s, 1.075f, 3100f, 0.5f, 90f, 207);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.55f);
            }
            case 3:
            {
                // Shotgun: four shells thumbed into the tube, then the pump back and forward.
                var s = Buffer(2.5f);
                for (int k = 0; k < 4; k++)
                {
                    float at = 0.2f + k * 0.42f;
                    Rub(s, at, 0.08f, 1800f, 0.3f, 210 + k);
                    Thunk(s, at + 0.07f, 300f + 20f * k, 0.5f, 35f, 220 + k);
                    Clack(s, at + 0.075f, 2400f, 0.35f, 140f, 230 + k);
                }
                Rub(s, 1.95f, 0.09f, 900f, 0.5f, 240);
                Clack(s, 2.03f, 900f, 0.9f, 60f, 241);
                Rub(s, 2.15f, 0.08f, 1100f, 0.5f, 242);
                Clack(s, 2.22f, 1250f, 1f, 70f, 243);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.55f);
            }
            case 4:
            {
                // MP5: paddle and polymer magazine out, in, then the charging handle slapped down.
                var s = Buffer(1.9f);
                Clack(s, 0.18f, 2500f, 0.4f, 150f, 250);
                Rub(s, 0.22f, 0.16f, 1500f, 0.3f, 251);
                Rub(s, 0.85f, 0.14f, 1400f, 0.3f, 252);
                Thunk(s, 0.99f, 330f, 0.7f, 40f, 253);
                Clack(s, 1.0f, 2200f, 0.45f, 130f, 254);
                Rub(s, 1.38f, 0.07f, 2000f, 0.4f, 255);
                Clack(s, 1.47f, 1700f, 1f, 50f, 256);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.55f);
            }
            case 5:
            {
                // AK-47: the steel magazine rocked out (a heavy clank), rocked in with a clunk, the bolt racked hard.
                var s = Buffer(2.4f);
                Clack(s, 0.3f, 1300f, 0.7f, 60f, 260);
                Rub(s, 0.34f, 0.18f, 1100f, 0.35f, 261);
                Rub(s, 1.05f, 0.16f, 1000f, 0.35f, 262);
                Thunk(s, 1.22f, 240f, 0.8f, 30f, 263);
                Clack(s, 1.23f, 1500f, 0.8f, 55f, 264);
                Clack(s, 1.8f, 1100f, 0.9f, 45f, 265);
                Rub(s, 1.82f, 0.1f, 1300f, 0.4f, 266);
                Clack(s, 1.95f, 1000f, 1f, 40f, 267);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.55f);
            }
            case 6:
            {
                // M4: release button, magazine drops out, new one slapped in, the bolt catch lets the bolt home.
                var s = Buffer(2.1f);
                Clack(s, 0.15f, 4200f, 0.35f, 200f, 270);
                Rub(s, 0.2f, 0.12f, 2200f, 0.3f, 271);
                Rub(s, 0.95f, 0.12f, 2000f, 0.3f, 272);
                Thunk(s, 1.07f, 380f, 0.7f, 45f, 273);
                Clack(s, 1.08f, 3000f, 0.5f, 120f, 274);
                Clack(s, 1.6f, 3600f, 0.4f, 180f, 275);
                Clack(s, 1.64f, 2300f, 1f, 65f, 276);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.55f);
            }
            case 7:
            {
                // Sniper: bolt lifted and drawn back, magazine out and in, bolt pushed forward and turned down.
                var s = Buffer(2.9f);
                Clack(s, 0.2f, 2000f, 0.6f, 90f, 280);
                Rub(s, 0.26f, 0.2f, 1700f, 0.4f, 281);
                Clack(s, 0.47f, 1600f, 0.7f, 70f, 282);
                Rub(s, 1.0f, 0.12f, 1400f, 0.3f, 283);
                Rub(s, 1.65f, 0.12f, 1300f, 0.3f, 284);
                Thunk(s, 1.78f, 300f, 0.7f, 40f, 285);
                Clack(s, 1.79f, 2100f, 0.45f, 110f, 286);
                Rub(s, 2.3f, 0.18f, 1800f, 0.4f, 287);
                Clack(s, 2.5f, 1700f, 0.8f, 60f, 288);
                Clack(s, 2.66f, 2400f, 0.7f, 90f, 289);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.55f);
            }
            case 8:
            {
                // Rocket launcher: the rocket slid into the tube, seated with a hollow clunk, the latch snaps, armed.
                var s = Buffer(3.1f);
                Rub(s, 0.4f, 1.1f, 700f, 0.45f, 290);
                Thunk(s, 1.6f, 140f, 1f, 18f, 291);
                Clack(s, 1.62f, 800f, 0.6f, 35f, 292);
                Clack(s, 2.25f, 2600f, 0.5f, 100f, 293);
                Clack(s, 2.3f, 1800f, 0.7f, 70f, 294);
                var beep = Beep(1400f, 0.07f);
                for (int i = 0; i < beep.Length; i++) s[(int)(2.75f * Rate) + i] += beep[i] * 0.3f;
                FadeOut(s, 0.02f);
                return Normalize(s, 0.55f);
            }
            default:
            {
                // The enemies' rifle: magazine out, in, the bolt racked.
                var s = Buffer(1.6f);
                Clack(s, 0.2f, 1400f, 0.6f, 70f, 300);
                Rub(s, 0.24f, 0.14f, 1200f, 0.3f, 301);
                Thunk(s, 0.86f, 260f, 0.7f, 32f, 302);
                Clack(s, 0.87f, 1600f, 0.7f, 60f, 303);
                Clack(s, 1.25f, 1200f, 0.9f, 45f, 304);
                Clack(s, 1.38f, 1050f, 1f, 40f, 305);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.55f);
            }
        }
    }

    /// The knife's swing: a band of air whose pitch rises and falls with the blade's speed.
    public static float[] KnifeSwish()
    {
        const float length = 0.3f;
        var s = Buffer(length);
        var rng = Random.Stream(16);
        var band = new Resonator();
        var high = new Resonator();
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            float speed = MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.25f)), 2f);
            float noise = (float)(rng.NextDouble() * 2 - 1);
            float centre = 600f + 2600f * speed;
            s[i] = (band.Next(noise, centre, centre * 0.35f) * 1.2f + high.Next(noise, centre * 2.1f, centre * 0.4f) * 0.4f) * speed;
        }
        Fade(s, 0.003f, 0.03f);
        return Normalize(s, 0.5f);
    }

    /// A grenade's throw: the pin pulled (a ring's jingle), the spoon flying off, the arm's swing through the air.
    public static float[] GrenadeThrow()
    {
        var s = Buffer(0.75f);
        Rub(s, 0.02f, 0.06f, 3800f, 0.35f, 310);
        Clack(s, 0.07f, 4700f, 0.6f, 35f, 311);
        Clack(s, 0.1f, 6100f, 0.35f, 45f, 312);
        Clack(s, 0.3f, 3300f, 0.5f, 80f, 313);
        var swish = KnifeSwish();
        for (int i = 0; i < swish.Length && (int)(0.38f * Rate) + i < s.Length; i++) s[(int)(0.38f * Rate) + i] += swish[i] * 0.9f;
        Fade(s, 0.002f, 0.03f);
        return Normalize(s, 0.5f);
    }

    // ---- steps ----

    /// A step on a surface: stone a hard heel click and grit, dirt a soft thud and a crunch, wood a hollow knock,
    /// metal a ringing plate, snow a long, soft, squeaky crunch.
    public static float[] Step(Platform.Combat.SurfaceKind kind)
    {
        switch (kind)
        {
            case Platform.Combat.SurfaceKind.Dirt:
            {
                var s = Buffer(0.2f);
                Thunk(s, 0f, 75f, 0.7f, 35f, 401);
                Grains(s, 0.005f, 0.12f, 1300f, 0.35f, 0.05f, 402);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.35f);
            }
            case Platform.Combat.SurfaceKind.Wood:
            {
                var s = Buffer(0.24f);
                Thunk(s, 0f, 135f, 0.9f, 22f, 411);
                Clack(s, 0.002f, 420f, 0.25f, 30f, 412);
                Grains(s, 0.01f, 0.05f, 2000f, 0.12f, 0.03f, 413);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.35f);
            }
            case Platform.Combat.SurfaceKind.Metal:
            {
                var s = Buffer(0.32f);
                Thunk(s, 0f, 110f, 0.6f, 40f, 421);
                Clack(s, 0.001f, 640f, 0.45f, 14f, 422);
                Clack(s, 0.004f, 1530f, 0.2f, 22f, 423);
                FadeOut(s, 0.03f);
                return Normalize(s, 0.35f);
            }
            case Platform.Combat.SurfaceKind.Snow:
            {
                var s = Buffer(0.3f);
                Thunk(s, 0f, 60f, 0.25f, 40f, 431);
                Grains(s, 0.01f, 0.24f, 2600f, 0.5f, 0.25f, 432);
                Grains(s, 0.04f, 0.16f, 900f, 0.4f, 0.2f, 433);
                FadeOut(s, 0.03f);
                return Normalize(s, 0.32f);
            }
            default:
            {
                var s = Buffer(0.16f);
                Thunk(s, 0f, 95f, 0.6f, 50f, 441);
                Clack(s, 0.001f, 2600f, 0.25f, 160f, 442);
                Grains(s, 0.003f, 0.06f, 3500f, 0.25f, 0.08f, 443);
                FadeOut(s, 0.02f);
                return Normalize(s, 0.35f);
            }
        }
    }

    /// Adds a crunch of small grains: random ticks (density the chance per sample) through a band at centre.
    static void Grains(float[] s, float at, float length, float centre, float level, float density, int seed)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        var rng = Random.Stream(seed);
        var band = new Resonator();
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float u = i / (float)n;
            float x = rng.NextDouble() < density ? (float)(rng.NextDouble() * 2 - 1) : 0f;
            s[start + i] += band.Next(x, centre, centre * 0.7f) * 4f * MathF.Sqrt(MathF.Sin(MathF.PI * u)) * level;
        }
    }
}
