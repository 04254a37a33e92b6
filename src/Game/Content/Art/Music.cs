namespace BreachPoint.Content.Art;

/// A chord of a song by its root (semitones above the song's key) and whether it is minor.
public readonly record struct Chord(int root, bool minor = true)
{
    /// Semitones above the chord's root of tone k: 0 root, 1 third, 2 fifth, 3 octave, 4 seventh, 5 ninth.
    public int Tone(int k) => root + k switch
    {
        0 => 0,
        1 => minor ? 3 : 4,
        2 => 7,
        3 => 12,
        4 => 10,
        5 => 14,
        _ => 0,
    };
}

/// The instrument that plays a song's lead line.
public enum LeadVoice { Pluck, Bell, Reed }

/// A song for the music loop: its tempo and key (the tonic's pitch in Hz), its bars with a chord each (the chords
/// repeat), and patterns of sixteen steps a bar for each part. A drum step is 'x' (accent), 'o' (soft) or '.';
/// a bass or lead step is a chord tone (a digit, see <see cref="Chord.Tone"/>) or '.'. leadAlt is the lead of
/// every second pass through the chords (the melody answering itself); tom is a low drum on the step pattern.
public sealed record Song(string name, float bpm, float key, int bars, Chord[] chords,
    string kick, string snare, string hat, string bass, string lead, string leadAlt, LeadVoice leadVoice,
    float padLevel, float bassLevel, float leadLevel, float drumLevel, string tom = "", float peak = 0.32f, int seed = 50)
{
    public float barSeconds => 4f * 60f / bpm;
    public float length => bars * barSeconds;
}

/// The music: a small sequencer that renders a song's parts (pads, bass, lead, drums) into a loop whose end
/// joins its start (the tails of the last notes are folded onto the beginning, as the next pass would play them).
public static class Music
{
    static float Pitch(float key, int semitones) => key * MathF.Pow(2f, semitones / 12f);

    /// The menu's and each level's song, each in its own key, tempo and mix for its place.
    public static Song For(int level) => level switch
    {
        // The outpost at dusk: D, a frame drum's rolling beat and shaker, a plucked line over the flat second.
        1 => new("outpost", 96f, 146.83f, 8, [new(0), new(1, false), new(0), new(-2, false)],
            kick: "x.....x...x.....", snare: "....o.......o..o", hat: "..o...o...o...o.",
            bass: "0.....0...2.....", lead: "3.2.1.2.3...5.3.", leadAlt: "3.5.3.2.1.2.0...", LeadVoice.Pluck,
            padLevel: 0.12f, bassLevel: 0.5f, leadLevel: 0.28f, drumLevel: 0.5f, tom: "....x.......x.x.", seed: 61),
        // The depot under a clear sky: E minor, driving eighths, four to the floor.
        2 => new("depot", 120f, 164.81f, 16, [new(0), new(-4, false), new(-2, false), new(0)],
            kick: "x...x...x...x...", snare: "....x.......x...", hat: "o.x.o.x.o.x.o.x.",
            bass: "0.0.0.0.0.0.2.0.", lead: "................", leadAlt: "3...2...1...2...", LeadVoice.Reed,
            padLevel: 0.14f, bassLevel: 0.55f, leadLevel: 0.16f, drumLevel: 0.55f, seed: 62),
        // The harbour at night: A minor, slow, a deep bass, a buoy's bell and quiet ticking hats.
        3 => new("harbour", 88f, 110f, 8, [new(0), new(5), new(-4, false), new(-5, false)],
            kick: "x.........x.....", snare: "............o...", hat: "..o...o...o...oo",
            bass: "0.......2.......", lead: "5.......3.......", leadAlt: "2.......1...0...", LeadVoice.Bell,
            padLevel: 0.2f, bassLevel: 0.6f, leadLevel: 0.22f, drumLevel: 0.4f, seed: 63),
        // The mountain pass in snow: B minor, wide pads, glittering bells and timpani on the bars.
        4 => new("mountain", 72f, 123.47f, 8, [new(0), new(-4, false), new(3, false), new(-2, false)],
            kick: "................", snare: "................", hat: "................",
            bass: "0...............", lead: "3.5.3.2.5...3...", leadAlt: "2.3.5.3.2...1...", LeadVoice.Bell,
            padLevel: 0.24f, bassLevel: 0.45f, leadLevel: 0.2f, drumLevel: 0.6f, tom: "x.........o.....", seed: 64),
        // The embassy at dusk: G minor, a tense staccato ostinato and a marching snare.
        5 => new("embassy", 104f, 98f, 8, [new(0), new(0), new(-4, false), new(-5, false)],
            kick: "x.......x.......", snare: "....x.....o.x...", hat: "x.o.x.o.x.o.x.oo",
            bass: "0.0.2.0.0.0.2.3.", lead: "3232323232323232", leadAlt: "5353535332323232", LeadVoice.Pluck,
            padLevel: 0.12f, bassLevel: 0.5f, leadLevel: 0.14f, drumLevel: 0.5f, seed: 65),
        // The burning mill: C minor, fast and urgent, sixteenth hats and a pushing bass.
        6 => new("mill", 132f, 130.81f, 16, [new(0), new(-2, false), new(-4, false), new(-5, false)],
            kick: "x...x...x...x..x", snare: "....x.......x...", hat: "xoxoxoxoxoxoxoxo",
            bass: "0.0.0.0.2.2.3.2.", lead: "3...2...1...2...", leadAlt: "5...3...4...2...", LeadVoice.Reed,
            padLevel: 0.12f, bassLevel: 0.55f, leadLevel: 0.15f, drumLevel: 0.55f, seed: 66),
        // The rail yard at night: F minor, a clattering train rhythm on the hats, a low pulsing bass.
        7 => new("railyard", 112f, 174.61f, 8, [new(0), new(-4, false), new(-2, false), new(-5, false)],
            kick: "x..x..x.x..x..x.", snare: "....o.......o...", hat: "xoxxxoxxxoxxxoxx",
            bass: "0..0..0.2..2..3.", lead: "3.......2...1...", leadAlt: "5.......3...2...", LeadVoice.Reed,
            padLevel: 0.16f, bassLevel: 0.55f, leadLevel: 0.16f, drumLevel: 0.5f, seed: 67),
        // The oil platform at dawn: E flat, open and rising, a bell over slow toms like the swell.
        8 => new("platform", 92f, 155.56f, 8, [new(0), new(5), new(3, false), new(-2, false)],
            kick: "x.........x.....", snare: "................", hat: "..o...o...o...o.",
            bass: "0.......3.......", lead: "1.2.3...5...3...", leadAlt: "3.5.6...5...3.2.", LeadVoice.Bell,
            padLevel: 0.22f, bassLevel: 0.5f, leadLevel: 0.2f, drumLevel: 0.45f, tom: "x.......o.......", seed: 68),
        // The airfield at noon: A, bright and quick, a plucked line over a steady march.
        9 => new("airfield", 126f, 110f, 16, [new(0), new(5), new(-3, false), new(-5)],
            kick: "x.......x.......", snare: "....x.......x..o", hat: "o.o.o.o.o.o.o.o.",
            bass: "0.0.2.0.0.0.3.2.", lead: "5.3.5.3.2.3.1...", leadAlt: "3.2.3.5.6.5.3...", LeadVoice.Pluck,
            padLevel: 0.12f, bassLevel: 0.5f, leadLevel: 0.22f, drumLevel: 0.5f, seed: 69),
        // The old town's hall by night: B flat minor, slow and grave, a reed over a tolling bass.
        10 => new("oldtown", 76f, 116.54f, 8, [new(0), new(-2, false), new(-4, false), new(0)],
            kick: "x...............", snare: "........o.......", hat: "................",
            bass: "0.......0...2...", lead: "3...2...3...5...", leadAlt: "2...1...2...0...", LeadVoice.Reed,
            padLevel: 0.24f, bassLevel: 0.5f, leadLevel: 0.18f, drumLevel: 0.45f, tom: "x.......x.......", seed: 70),
        // The menu: D minor, unhurried, pads and a bell arpeggio over a soft heartbeat.
        _ => new("menu", 80f, 146.83f, 8, [new(0), new(-4, false), new(3, false), new(-2, false)],
            kick: "x.......o.......", snare: "................", hat: "................",
            bass: "0.......2.......", lead: "0.1.2.3.2.1.2.1.", leadAlt: "1.2.3.5.3.2.3.2.", LeadVoice.Bell,
            padLevel: 0.22f, bassLevel: 0.4f, leadLevel: 0.18f, drumLevel: 0.35f, seed: 51),
    };

    /// Renders a song into one loop, set to the song's peak.
    public static float[] Render(Song song)
    {
        int rate = SoundSynth.Rate;
        int loop = (int)(song.length * rate);
        // Room for the last notes' tails, folded onto the start afterwards.
        var s = new float[loop + 3 * rate];
        var rng = Random.Stream(song.seed);
        float bar = song.barSeconds, step = bar / 16f;
        // A note of a part at a pitch, length and accent sounds the same every time: each is rendered once and
        // stamped where it plays (the song repeats its chords, so most notes come again and again).
        var stamps = new Dictionary<(char part, int tone, int steps, char accent), float[]>();
        void Play(float at, (char part, int tone, int steps, char accent) key, float seconds, Action<float[]> render)
        {
            if (!stamps.TryGetValue(key, out var note))
            {
                note = new float[(int)(seconds * rate) + 1];
                render(note);
                stamps[key] = note;
            }
            int start = (int)(at * rate);
            for (int i = 0; i < note.Length && start + i < s.Length; i++) s[start + i] += note[i];
        }
        for (int b = 0; b < song.bars; b++)
        {
            var chord = song.chords[b % song.chords.Length];
            float at = b * bar;
            bool answer = b / song.chords.Length % 2 == 1;
            if (song.padLevel > 0f)
                for (int k = 0; k < 3; k++)
                {
                    float f = Pitch(song.key, chord.Tone(k));
                    Play(at, ('p', chord.Tone(k), 16, ' '), bar + 0.8f, n => SoundSynth.Pad(n, 0f, f, bar, song.padLevel));
                }
            var lead = answer ? song.leadAlt : song.lead;
            for (int i = 0; i < 16; i++)
            {
                float t = at + i * step;
                if (Hit(song.kick, i) is char kc)
                    Play(t, ('k', 0, 0, kc), 0.25f, n => SoundSynth.Kick(n, 0f, song.drumLevel * (kc == 'x' ? 1f : 0.6f)));
                if (Hit(song.snare, i) is char sc)
                    Play(t, ('s', 0, 0, sc), 0.18f, n => Snare(n, 0f, song.drumLevel * (sc == 'x' ? 0.7f : 0.35f), rng));
                if (Hit(song.hat, i) is char hc)
                    Play(t, ('h', 0, 0, hc), 0.05f, n => SoundSynth.Hat(n, 0f, rng, song.drumLevel * (hc == 'x' ? 0.12f : 0.07f)));
                if (Hit(song.tom, i) is char tc)
                    Play(t, ('t', 0, 0, tc), 0.7f, n => Tom(n, 0f, Pitch(song.key, -12 + (tc == 'x' ? 0 : 7)), song.drumLevel * (tc == 'x' ? 0.9f : 0.55f)));
                if (Tone(song.bass, i) is int bk)
                {
                    int held = Held(song.bass, i);
                    float f = Pitch(song.key, chord.Tone(bk) - 12), length = held * step * 0.95f;
                    Play(t, ('b', chord.Tone(bk), held, ' '), length, n => SoundSynth.Pluck(n, 0f, f, length, song.bassLevel));
                }
                if (Tone(lead, i) is int lk)
                {
                    int held = Held(lead, i);
                    float f = Pitch(song.key, chord.Tone(lk) + 12), steps = held * step;
                    var key = ('l', chord.Tone(lk), held, ' ');
                    switch (song.leadVoice)
                    {
                        case LeadVoice.Bell:
                            float ring = MathF.Max(steps, step * 3f);
                            Play(t, key, ring, n => SoundSynth.Bell(n, 0f, f, ring, song.leadLevel));
                            break;
                        case LeadVoice.Reed:
                            Play(t, key, steps * 0.9f + 0.05f, n => Reed(n, 0f, f, steps * 0.9f, song.leadLevel));
                            break;
                        default:
                            float pluck = MathF.Min(steps, step * 3f);
                            Play(t, key, pluck, n => SoundSynth.Pluck(n, 0f, f, pluck, song.leadLevel));
                            break;
                    }
                }
            }
        }
        for (int i = loop; i < s.Length; i++) s[i - loop] += s[i];
        var music = new float[loop];
        Array.Copy(s, music, loop);
        return SoundSynth.Normalize(music, song.peak);
    }

    /// The drum hit of a pattern's step ('x' or 'o'), or null for a rest.
    static char? Hit(string pattern, int i) => i < pattern.Length && pattern[i] is 'x' or 'o' ? pattern[i] : null;

    static int? Tone(string pattern, int i) => i < pattern.Length && char.IsAsciiDigit(pattern[i]) ? pattern[i] - '0' : null;

    /// Steps a note lasts: up to the next note of its pattern (or the bar's end).
    static int Held(string pattern, int i)
    {
        int n = 1;
        while (i + n < 16 && (i + n >= pattern.Length || pattern[i + n] == '.')) n++;
        return n;
    }

    /// A reed-like held note: five harmonics (odd ones stronger) as turning phasors, a soft attack, a slight swell
    /// and a release.
    static void Reed(float[] s, float at, float freq, float length, float amp)
    {
        int rate = SoundSynth.Rate, start = (int)(at * rate), n = (int)((length + 0.05f) * rate);
        Span<double> re = stackalloc double[5], im = stackalloc double[5], cr = stackalloc double[5], ci = stackalloc double[5];
        for (int k = 0; k < 5; k++)
        {
            int h = k + 1;
            SoundSynth.Partial(re, im, cr, ci, k, 2 * Math.PI * freq * h / rate, 1.0, (h % 2 == 1 ? 1.0 : 0.45) / h);
        }
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)rate;
            float env = SoundSynth.Smooth(t / 0.03f) * (0.85f + 0.15f * SoundSynth.Smooth(t / length)) * SoundSynth.Smooth((length + 0.05f - t) / 0.06f);
            s[start + i] += (float)SoundSynth.Advance(re, im, cr, ci) * env * amp;
        }
    }

    /// A snare: a short tone under a burst of bright noise.
    static void Snare(float[] s, float at, float amp, System.Random rng)
    {
        int rate = SoundSynth.Rate, start = (int)(at * rate), n = (int)(0.18f * rate);
        float lp = 0f;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.5f;
            float tone = MathF.Sin(2 * MathF.PI * 190f * t) * MathF.Exp(-t * 30f);
            s[start + i] += (lp * MathF.Exp(-t * 22f) + tone * 0.5f) * amp * SoundSynth.Smooth(t / 0.001f) * SoundSynth.Smooth((0.18f - t) / 0.02f);
        }
    }

    /// A low drum (a frame drum or timpani): a sine gliding down to its pitch, long decay.
    static void Tom(float[] s, float at, float freq, float amp)
    {
        int rate = SoundSynth.Rate, start = (int)(at * rate), n = (int)(0.7f * rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)rate;
            phase += freq * (1f + 0.6f * MathF.Exp(-t * 25f)) / rate;
            s[start + i] += MathF.Sin(2 * MathF.PI * (float)(phase % 1.0)) * MathF.Exp(-t * 5f) * amp * SoundSynth.Smooth(t / 0.003f) * SoundSynth.Smooth((0.7f - t) / 0.05f);
        }
    }
}
