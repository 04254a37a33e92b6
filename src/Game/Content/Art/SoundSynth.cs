/*
 * Computes short sound effects sample by sample from sine tones, seeded noise and decaying
 * envelopes. Most generators allocate a buffer from a length in seconds, fill it in one pass and
 * scale it to a chosen peak, which sets how loud the effects are against each other. The reload
 * and flash sounds are mixed from other generators' results.
 */
namespace BreachPoint.Content.Art;

/// Sound effects synthesised at start-up as mono PCM (float samples, -1..1), so the game carries no audio files.
public static class SoundSynth
{
    public const int Rate = 22050;

    public static float[] Gunshot(float length = 0.35f, float body = 1f, float crack = 1f, int seed = 1)
    {
        var s = Buffer(length);
        var rng = Random.Stream(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // A one-pole low-pass: the value moves a quarter of the way to each new noise sample,
            // which leaves the duller part for the body of the shot.
            lp += (noise - lp) * 0.25f;
            // The crack dies far sooner than the body: after 0.05 s about 5% of it is left,
            // against 58% of the body.
            float crackEnv = MathF.Exp(-t * 60f) * crack;
            float bodyEnv = MathF.Exp(-t * 11f) * body;
            // The falling factor inside the sine makes the thump slide down in pitch from 90 Hz.
            float thump = MathF.Sin(2 * MathF.PI * (90f - 40f * t) * t) * MathF.Exp(-t * 25f);
            s[i] = noise * crackEnv * 0.8f + lp * bodyEnv * 0.9f + thump * 0.6f * body;
        }
        return Normalize(s, 0.9f);
    }

    public static float[] Explosion(float length = 1.6f, int seed = 2)
    {
        var s = Buffer(length);
        var rng = Random.Stream(seed);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.08f;
            // A second filter after the first removes more of the high noise, leaving a rumble; it
            // is multiplied by 3 below to make up for the lost level.
            lp2 += (lp - lp2) * 0.2f;
            // Rises over the first 0.01 s and then decays; both branches give 1 where they meet,
            // so there is no jump.
            float env = t < 0.01f ? t / 0.01f : MathF.Exp(-(t - 0.01f) * 2.6f);
            float boom = MathF.Sin(2 * MathF.PI * (55f - 20f * t) * t) * MathF.Exp(-t * 4f);
            s[i] = (lp2 * 3f + boom * 0.7f + noise * 0.15f * MathF.Exp(-t * 20f)) * env;
        }
        return Normalize(s, 0.95f);
    }

    /// A short mechanical click; two of them make a reload.
    public static float[] Click(float pitch = 1f, float length = 0.05f, int seed = 3)
    {
        var s = Buffer(length);
        var rng = Random.Stream(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float tone = MathF.Sin(2 * MathF.PI * 2400f * pitch * t) * 0.5f + (float)(rng.NextDouble() * 2 - 1) * 0.5f;
            s[i] = tone * MathF.Exp(-t * 140f);
        }
        return Normalize(s, 0.6f);
    }

    public static float[] Reload()
    {
        var a = Click(0.8f, 0.06f, 4);
        var b = Click(1.2f, 0.08f, 5);
        var s = Buffer(0.55f);
        Mix(s, a, 0);
        // The second click starts at 0.38 s and ends at 0.46 s, inside the 0.55 s buffer. The
        // clicks do not overlap, so their peak of 0.6 stands without scaling again.
        Mix(s, b, (int)(0.38f * Rate));
        return s;
    }

    public static float[] Swish(int seed = 6)
    {
        var s = Buffer(0.25f);
        var rng = Random.Stream(seed);
        float bp = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // The filter opens from 0.05 to 0.55 at mid-swing and closes again, so the noise
            // brightens and dulls. The 0.25 here and in the envelope must equal the buffer's
            // length.
            float cut = 0.05f + 0.5f * MathF.Sin(MathF.PI * t / 0.25f);
            lp += (noise - lp) * cut;
            bp = lp - bp * 0.2f;
            s[i] = bp * MathF.Sin(MathF.PI * t / 0.25f);
        }
        return Normalize(s, 0.5f);
    }

    public static float[] Beep(float freq = 1800f, float length = 0.09f)
    {
        var s = Buffer(length);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Fades in over 5 ms and out over the last 10 ms, so the tone starts and stops without
            // a click, even when looped. The level is at most 0.5, set directly instead of by
            // scaling.
            float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (length - t) / 0.01f);
            s[i] = MathF.Sin(2 * MathF.PI * freq * t) * env * 0.5f;
        }
        return s;
    }

    public static float[] Footstep(int seed = 7)
    {
        var s = Buffer(0.12f);
        var rng = Random.Stream(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.15f;
            s[i] = lp * MathF.Exp(-t * 40f);
        }
        return Normalize(s, 0.35f);
    }

    public static float[] Whoosh(float length = 0.9f, int seed = 8)
    {
        var s = Buffer(length);
        var rng = Random.Stream(seed);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The filter factor grows from 0.1 to 0.3 over the length, so the noise gets brighter
            // as it fades.
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * (0.1f + 0.2f * t / length);
            float env = MathF.Min(1f, t / 0.03f) * MathF.Exp(-t * 2.5f);
            s[i] = lp * env;
        }
        return Normalize(s, 0.7f);
    }

    /// Flash-bang: a sharp bang and a ringing tone.
    public static float[] Flash()
    {
        var bang = Gunshot(0.5f, 0.6f, 1.5f, 9);
        var s = Buffer(1.8f);
        // The bang fills the first 0.5 s and the ringing is added over the whole 1.8 s; scaling
        // comes last because the sum can exceed either peak.
        Mix(s, bang, 0);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] += MathF.Sin(2 * MathF.PI * 3100f * t) * 0.12f * MathF.Exp(-t * 1.4f);
        }
        return Normalize(s, 0.9f);
    }

    /// A soft chime for interface buttons.
    public static float[] UiClick()
    {
        var s = Buffer(0.07f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The two tones stand in the ratio 2 to 3, a musical fifth.
            s[i] = (MathF.Sin(2 * MathF.PI * 1320f * t) * 0.6f + MathF.Sin(2 * MathF.PI * 1980f * t) * 0.3f) * MathF.Exp(-t * 60f);
        }
        return Normalize(s, 0.4f);
    }

    /// <summary>
    /// Gives at least one sample, even for a length of zero, so callers never get an empty array.
    /// </summary>
    static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    static void Mix(float[] into, float[] src, int at)
    {
        // Adds to what is already there and drops whatever would run past the end of the target.
        for (int i = 0; i < src.Length && at + i < into.Length; i++) into[at + i] += src[i];
    }

    static float[] Normalize(float[] s, float peak)
    {
        // The small floor prevents a division by zero for a silent buffer, which stays silent. The
        // array is scaled in place and returned, and quiet sounds are raised as well as loud ones
        // lowered.
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
