namespace BreachPoint.Content.Art;

/// Sound effects, voices, jingles and music synthesised on first use as mono PCM (float samples, -1..1), so the game
/// carries no audio files.
public static partial class SoundSynth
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

    /// Flash-bang: a sharp bang, then the ears ring: two close high tones that beat, swell a little and fade.
    public static float[] Flash() => Flash(3100f, 9);

    public static float[] Flash(float ring, int seed)
    {
        var bang = Gunshot(0.5f, 0.6f, 1.5f, seed);
        var s = Buffer(1.8f);
        Mix(s, bang, 0);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float swell = MathF.Min(1f, t / 0.15f) * MathF.Exp(-t * 1.3f);
            float tone = MathF.Sin(2 * MathF.PI * ring * t) + MathF.Sin(2 * MathF.PI * (ring + 13f) * t);
            s[i] += tone * 0.11f * swell;
        }
        Fade(s, 0.001f, 0.25f);
        return Normalize(s, 0.9f);
    }

    // ---- tunes ----

    /// End-of-level jingle: a rising major arpeggio with the chord held under the top note (won), or a slower
    /// falling minor one that sags at its end (lost).
    public static float[] Jingle(bool won)
    {
        if (won)
        {
            var s = Buffer(1.15f);
            float[] notes = [523.25f, 659.25f, 783.99f];
            for (int i = 0; i < notes.Length; i++) Note(s, i * 0.11f, notes[i], 0.2f, 0.8f, 4);
            Note(s, 0.33f, 1046.5f, 0.8f, 0.9f, 4);
            foreach (var f in notes) Note(s, 0.33f, f, 0.8f, 0.3f, 3);
            return Normalize(s, 0.75f);
        }
        var l = Buffer(1.45f);
        float[] falling = [392f, 311.13f, 261.63f];
        for (int i = 0; i < falling.Length; i++) Note(l, i * 0.2f, falling[i], 0.3f, 0.8f, 2);
        Note(l, 0.6f, 196f, 0.83f, 1f, 2, sag: 0.03f);
        Note(l, 0.6f, 233.08f, 0.83f, 0.35f, 2, sag: 0.03f);
        return Normalize(l, 0.75f);
    }

    /// A bell struck twice, the second a fifth higher: a task is met.
    public static float[] Chime(float pitch)
    {
        var s = Buffer(0.8f);
        Bell(s, 0f, pitch, 0.55f, 0.8f);
        Bell(s, 0.09f, pitch * 1.5f, 0.7f, 1f);
        return Normalize(s, 0.6f);
    }

    /// A two-tone key press of a keypad.
    public static float[] KeyPress()
    {
        var s = Buffer(0.09f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(2 * MathF.PI * 941f * t) + MathF.Sin(2 * MathF.PI * 1336f * t);
        }
        Fade(s, 0.004f, 0.02f);
        return Normalize(s, 0.45f);
    }

    /// A radio's go-ahead: a burst of squelch, two rising tones, squelch again.
    public static float[] Radio()
    {
        var s = Buffer(0.5f);
        var rng = Random.Stream(22);
        var band = new Resonator();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float open = Smooth((t - 0.08f) / 0.006f) * Smooth((0.33f - t) / 0.006f);
            float squelch = 0.4f - 0.35f * open;
            float noise = band.Next((float)(rng.NextDouble() * 2 - 1), 1800f, 1400f) * squelch;
            float tone = t is >= 0.1f and < 0.19f ? MathF.Sin(2 * MathF.PI * 880f * t) * Smooth((t - 0.1f) / 0.005f) * Smooth((0.19f - t) / 0.005f)
                : t is >= 0.21f and < 0.31f ? MathF.Sin(2 * MathF.PI * 1320f * t) * Smooth((t - 0.21f) / 0.005f) * Smooth((0.31f - t) / 0.005f)
                : 0f;
            s[i] = noise + tone * 0.5f;
        }
        Fade(s, 0.003f, 0.06f);
        return Normalize(s, 0.4f);
    }

    /// The tick of a counting total, short enough to loop many times a second.
    public static float[] Tick()
    {
        var s = Buffer(0.06f);
        var rng = Random.Stream(20);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.5f;
            s[i] = (MathF.Sin(2 * MathF.PI * 2637f * t) * 0.7f + lp * 0.3f) * MathF.Exp(-t * 90f);
        }
        Fade(s, 0.001f, 0.01f);
        return Normalize(s, 0.3f);
    }

    /// Coins falling into the purse: a bright two-note ring over a short rattle.
    public static float[] Coins()
    {
        var s = Buffer(0.5f);
        Bell(s, 0f, 1975.5f, 0.3f, 0.7f);
        Bell(s, 0.07f, 2637f, 0.4f, 1f);
        var rng = Random.Stream(21);
        for (int i = 0; i < (int)(0.12f * Rate); i++)
        {
            float t = i / (float)Rate;
            s[i] += (float)(rng.NextDouble() * 2 - 1) * 0.15f * MathF.Exp(-t * 30f);
        }
        Fade(s, 0.002f, 0.05f);
        return Normalize(s, 0.5f);
    }

    // ---- music ----

    /// Adds a soft sustained note: two slightly detuned voices of a few harmonics, a slow swell and release.
    internal static void Pad(float[] s, float at, float freq, float length, float amp)
    {
        int start = (int)(at * Rate), n = (int)((length + 0.8f) * Rate);
        // Six partials as rotating phasors: a multiply per partial and sample instead of a sine.
        Span<double> re = stackalloc double[6], im = stackalloc double[6], cr = stackalloc double[6], ci = stackalloc double[6];
        for (int k = 0; k < 6; k++)
            Partial(re, im, cr, ci, k, 2 * Math.PI * freq * (k / 2 + 1) * (k % 2 == 0 ? 1.0 : 1.004) / Rate, 1.0, 1.0);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Smooth(t / 0.5f) * (t < length ? 1f : Smooth(1f - (t - length) / 0.8f));
            double v = 0;
            for (int k = 0; k < 6; k++)
            {
                int h = k / 2 + 1;
                v += im[k] / (h * h);
                double r = re[k] * cr[k] - im[k] * ci[k];
                im[k] = re[k] * ci[k] + im[k] * cr[k];
                re[k] = r;
            }
            s[start + i] += (float)v * env * amp;
        }
    }

    /// Adds a plucked bass note that starts bright and darkens.
    internal static void Pluck(float[] s, float at, float freq, float length, float amp)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        // Six harmonics as phasors that turn and shrink, the higher ones faster.
        Span<double> re = stackalloc double[6], im = stackalloc double[6], cr = stackalloc double[6], ci = stackalloc double[6];
        for (int k = 0; k < 6; k++)
        {
            int h = k + 1;
            Partial(re, im, cr, ci, k, 2 * Math.PI * freq * h / Rate, Math.Exp(-(3.0 + 4.0 * h) / Rate), 1.0 / h);
        }
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            double v = Advance(re, im, cr, ci);
            s[start + i] += (float)v * amp * Smooth(t / 0.004f) * Smooth((length - t) / 0.02f);
        }
    }

    internal static void Kick(float[] s, float at, float amp)
    {
        int start = (int)(at * Rate), n = (int)(0.25f * Rate);
        float phase = 0;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            phase += (45f + 60f * MathF.Exp(-t * 30f)) / Rate;
            s[start + i] += MathF.Sin(2 * MathF.PI * phase) * MathF.Exp(-t * 12f) * amp * Smooth(t / 0.002f) * Smooth((0.25f - t) / 0.02f);
        }
    }

    internal static void Hat(float[] s, float at, System.Random rng, float amp)
    {
        int start = (int)(at * Rate), n = (int)(0.05f * Rate);
        float lp = 0;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.3f;
            s[start + i] += (noise - lp) * MathF.Exp(-t * 90f) * amp * Smooth(t / 0.001f);
        }
    }

    /// Adds a note of a few harmonics with a soft attack, a decay over its length and a release to silence.
    internal static void Note(float[] s, float at, float freq, float length, float amp, int harmonics, float sag = 0f)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = Smooth(t / 0.008f) * MathF.Exp(-t * 2.2f / length) * Smooth((length - t) / 0.03f);
            float f = freq * (1f - sag * t / length) * (1f + 0.004f * MathF.Sin(2 * MathF.PI * 5f * t));
            phase += f / Rate;
            float v = 0;
            for (int h = 1; h <= harmonics; h++) v += MathF.Sin(2 * MathF.PI * (float)(phase * h % 1.0)) / (h * h);
            s[start + i] += v * env * amp;
        }
    }

    /// Adds a struck bell: inharmonic partials, the higher ones dying sooner.
    internal static void Bell(float[] s, float at, float freq, float length, float amp)
    {
        int start = (int)(at * Rate), n = (int)(length * Rate);
        ReadOnlySpan<float> ratio = [1f, 2f, 2.76f, 5.4f];
        ReadOnlySpan<float> gain = [1f, 0.45f, 0.3f, 0.12f];
        // Each partial a phasor that turns and shrinks every sample (its decay folded into the turn).
        Span<double> re = stackalloc double[4], im = stackalloc double[4], cr = stackalloc double[4], ci = stackalloc double[4];
        for (int p = 0; p < 4; p++)
            Partial(re, im, cr, ci, p, 2 * Math.PI * freq * ratio[p] / Rate, Math.Exp(-(4.0 + 3.0 * p) / length / Rate), gain[p]);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            double v = Advance(re, im, cr, ci);
            s[start + i] += (float)v * amp * Smooth(t / 0.002f) * Smooth((length - t) / 0.03f);
        }
    }

    // ---- voices ----

    /// A vowel by its first three formants (Hz).
    public readonly record struct Vowel(float f1, float f2, float f3)
    {
        public static readonly Vowel A = new(730f, 1090f, 2440f);
        public static readonly Vowel E = new(530f, 1840f, 2480f);
        public static readonly Vowel I = new(300f, 2200f, 2950f);
        public static readonly Vowel O = new(570f, 840f, 2410f);
        public static readonly Vowel U = new(320f, 870f, 2240f);
        public static readonly Vowel Uh = new(640f, 1190f, 2390f);

        public Vowel Lerp(Vowel to, float u) => new(f1 + (to.f1 - f1) * u, f2 + (to.f2 - f2) * u, f3 + (to.f3 - f3) * u);
    }

    /// One syllable of a bark: the vowel glides from → to while the pitch (a factor of the voice's) glides
    /// pitchFrom → pitchTo. breath is the share of noise in the buzz, aspirate the seconds of breath before the
    /// voice starts (an "h"), rasp the roughness of the pitch.
    public readonly record struct Syllable(float at, float length, Vowel from, Vowel to, float pitchFrom, float pitchTo,
        float loudness = 1f, float breath = 0.08f, float aspirate = 0f, float rasp = 0.01f);

    /// A man's shout of alarm: variant 0 "hey!", 1 "over there!", 2 "go, go!".
    public static float[] Alert(float pitch, int variant, int seed) => variant switch
    {
        0 => Voice(pitch, seed, 0.6f, [new(0f, 0.42f, Vowel.E, Vowel.I, 1.35f, 1.05f, 1f, 0.1f, 0.06f)]),
        1 => Voice(pitch, seed, 0.75f,
        [
            new(0f, 0.14f, Vowel.O, Vowel.O, 1.3f, 1.4f, 0.8f),
            new(0.16f, 0.1f, Vowel.Uh, Vowel.Uh, 1.35f, 1.3f, 0.6f),
            new(0.3f, 0.38f, Vowel.E, Vowel.Uh, 1.5f, 1.1f, 1f, 0.12f, 0.03f),
        ]),
        _ => Voice(pitch, seed, 0.6f,
        [
            new(0f, 0.18f, Vowel.O, Vowel.U, 1.45f, 1.3f, 0.9f),
            new(0.26f, 0.26f, Vowel.O, Vowel.U, 1.55f, 1.25f, 1f),
        ]),
    };

    /// A short grunt of pain: variant 0 "uh!", 1 "agh!".
    public static float[] Grunt(float pitch, int variant, int seed) => variant == 0
        ? Voice(pitch, seed, 0.3f, [new(0f, 0.2f, Vowel.Uh, Vowel.U, 1.25f, 0.85f, 1f, 0.25f, 0.02f, 0.04f)])
        : Voice(pitch, seed, 0.32f, [new(0f, 0.24f, Vowel.A, Vowel.Uh, 1.4f, 0.9f, 1f, 0.3f, 0.015f, 0.05f)]);

    /// A dying groan: a long falling "aargh" that turns to breath, variant 1 lower and shorter.
    public static float[] Groan(float pitch, int variant, int seed) => variant == 0
        ? Voice(pitch, seed, 1.1f, [new(0f, 0.95f, Vowel.A, Vowel.O, 1.3f, 0.6f, 1f, 0.2f, 0.02f, 0.06f)])
        : Voice(pitch, seed, 0.9f,
        [
            new(0f, 0.18f, Vowel.Uh, Vowel.Uh, 1.3f, 1.1f, 0.8f, 0.2f, 0f, 0.05f),
            new(0.22f, 0.6f, Vowel.O, Vowel.U, 1.05f, 0.55f, 1f, 0.25f, 0f, 0.07f),
        ]);

    /// A blinded man's cry: a strained, wavering "aah!", then a cough.
    public static float[] Cry(float pitch, int variant, int seed)
    {
        float high = variant == 0 ? 1.8f : 1.6f;
        return Voice(pitch, seed, 0.95f,
        [
            new(0f, 0.55f, Vowel.A, Vowel.E, high, high * 0.8f, 1f, 0.15f, 0.04f, 0.03f),
            new(0.66f, 0.12f, Vowel.Uh, Vowel.Uh, 1.1f, 0.9f, 0.6f, 0.6f, 0.02f, 0.05f),
        ]);
    }

    /// A voice: a band-limited buzz at the pitch (Hz), with breath, through three formant resonators that follow
    /// each syllable's vowel, shaped by a soft envelope per syllable.
    public static float[] Voice(float pitch, int seed, float length, ReadOnlySpan<Syllable> syllables)
    {
        var s = Buffer(length);
        var rng = Random.Stream(seed);
        var f1 = new Resonator();
        var f2 = new Resonator();
        var f3 = new Resonator();
        double phase = 0;
        float wobble = 0, tilt = 0;
        foreach (var syl in syllables)
        {
            int start = (int)(syl.at * Rate);
            int voiced = (int)(syl.aspirate * Rate);
            int n = voiced + (int)(syl.length * Rate);
            for (int i = 0; i < n && start + i < s.Length; i++)
            {
                float t = i / (float)Rate;
                float tv = MathF.Max(0f, t - syl.aspirate);
                float u = Math.Clamp(tv / syl.length, 0f, 1f);
                wobble += ((float)(rng.NextDouble() * 2 - 1) - wobble) * 0.05f;
                float f0 = pitch * (syl.pitchFrom + (syl.pitchTo - syl.pitchFrom) * u)
                    * (1f + 0.015f * MathF.Sin(2 * MathF.PI * 5.5f * t) + syl.rasp * wobble * 6f);
                double dt = f0 / Rate;
                phase += dt;
                if (phase >= 1.0) phase -= 1.0;
                float buzz = (float)(2 * phase - 1 - PolyBlep(phase, dt));
                tilt += (buzz - tilt) * 0.35f;
                float noise = (float)(rng.NextDouble() * 2 - 1);
                // Breath alone before the voice sets in, then the buzz with some breath in it.
                float voicing = i < voiced ? 0f : Smooth(tv / 0.02f);
                float src = tilt * voicing * (1f - syl.breath) + noise * (syl.breath * voicing + (1f - voicing) * 0.5f * Smooth(t / 0.01f));
                var v = syl.from.Lerp(syl.to, u);
                float y = f1.Next(src, v.f1, 90f) + 0.7f * f2.Next(src, v.f2, 120f) + 0.35f * f3.Next(src, v.f3, 180f);
                float env = MathF.Pow(MathF.Sin(MathF.PI * Math.Clamp(tv / syl.length, 0f, 1f)), 0.35f);
                if (i < voiced) env = 0.35f * Smooth(t / 0.01f);
                s[start + i] += y * env * syl.loudness * Smooth((n - i) / (0.03f * Rate));
            }
        }
        FadeOut(s, 0.03f);
        return Normalize(s, 0.65f);
    }

    /// A band-pass resonator (unit gain at its centre) whose centre can move every sample.
    internal sealed class Resonator
    {
        float _x1, _x2, _y1, _y2;

        public float Next(float x, float centre, float bandwidth)
        {
            float w = 2 * MathF.PI * MathF.Min(centre, Rate * 0.45f) / Rate;
            float alpha = MathF.Sin(w) * bandwidth / (2f * centre);
            float a0 = 1 + alpha;
            float y = (alpha * x - alpha * _x2 + 2 * MathF.Cos(w) * _y1 - (1 - alpha) * _y2) / a0;
            _x2 = _x1;
            _x1 = x;
            _y2 = _y1;
            _y1 = y;
            return y;
        }
    }

    static double PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    /// Partial k of a bank of phasors that turn by an angle and shrink by a factor every sample: a multiply per
    /// partial and sample instead of a sine and an exponential.
    internal static void Partial(Span<double> re, Span<double> im, Span<double> cr, Span<double> ci, int k, double turn, double shrink, double gain)
    {
        re[k] = gain;
        im[k] = 0;
        cr[k] = Math.Cos(turn) * shrink;
        ci[k] = Math.Sin(turn) * shrink;
    }

    /// The bank's sum (the phasors' imaginary parts), then every phasor a sample on.
    internal static double Advance(Span<double> re, Span<double> im, ReadOnlySpan<double> cr, ReadOnlySpan<double> ci)
    {
        double v = 0;
        for (int k = 0; k < re.Length; k++)
        {
            v += im[k];
            double r = re[k] * cr[k] - im[k] * ci[k];
            im[k] = re[k] * ci[k] + im[k] * cr[k];
            re[k] = r;
        }
        return v;
    }

    internal static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }

    /// Ramps the start up from silence and the end down to silence, so a clip never clicks.
    internal static void Fade(float[] s, float inSeconds, float outSeconds)
    {
        int n = Math.Min(s.Length, (int)(inSeconds * Rate));
        for (int i = 0; i < n; i++) s[i] *= Smooth(i / (float)n);
        FadeOut(s, outSeconds);
    }

    internal static void FadeOut(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) s[s.Length - 1 - i] *= Smooth(i / (float)n);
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

    internal static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    internal static void Mix(float[] into, float[] src, int at)
    {
        for (int i = 0; i < src.Length && at + i < into.Length; i++) into[at + i] += src[i];
    }

    internal static float[] Normalize(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
