namespace BreachPoint.Content.Art;

/// How a place answers a loud sound: a diffuse reverberation (room size, how soon its highs die, how loud against
/// the dry sound, a pre-delay) and up to two distinct echoes from far faces (cliffs, warehouse walls).
public sealed record Acoustic(string name, float room, float damping, float wet, float predelay,
    float echoDelay = 0f, float echo = 0f, float echo2Delay = 0f, float echo2 = 0f)
{
    /// No room at all: the sound as made (the menu).
    public static readonly Acoustic Dry = new("dry", 0f, 0f, 0f, 0f);

    public bool isDry => wet <= 0f && echo <= 0f && echo2 <= 0f;

    /// Seconds the place adds after a sound ends: the reverberation's decay to about −50 dB and the last echo.
    public float tail => isDry ? 0f : MathF.Min(3f, predelay + 0.4f + 2.6f * room * room + MathF.Max(echoDelay, echo2Delay) * (echo > 0f || echo2 > 0f ? 1.4f : 0f));

    /// The places of the missions by level number, and the practice range (0).
    public static Acoustic ForLevel(int level) => level switch
    {
        // A walled caravanserai of mud brick: a bright, short courtyard.
        1 => new("outpost", 0.5f, 0.35f, 0.22f, 0.012f, 0.14f, 0.12f),
        // An open depot yard of concrete barriers: short and dry with one slap off the south wall.
        2 => new("depot", 0.35f, 0.3f, 0.14f, 0.008f, 0.09f, 0.18f),
        // The quay at night between warehouses: a wide space, a damp tail and the far warehouse's echo over the water.
        3 => new("harbour", 0.65f, 0.55f, 0.2f, 0.025f, 0.38f, 0.22f, 0.62f, 0.08f),
        // The pass under the cliffs in snow: dull, thin reverberation (the snow drinks the highs), long echoes.
        4 => new("mountain", 0.55f, 0.75f, 0.12f, 0.03f, 0.55f, 0.32f, 1.15f, 0.16f),
        // The embassy's fountain court and colonnade: stone, bright, a dense middle-sized reverb.
        5 => new("embassy", 0.6f, 0.22f, 0.3f, 0.012f, 0.11f, 0.08f),
        // The mill's long brick hall: indoors, a long and loud reverberation.
        6 => new("mill", 0.85f, 0.25f, 0.42f, 0.006f),
        // The rail yard: wide and open, a slap off the wagons and a late one off the engine shed.
        7 => new("railyard", 0.55f, 0.45f, 0.16f, 0.02f, 0.16f, 0.2f, 0.7f, 0.1f),
        // The platform's steel deck over the sea: thin and metallic, no far walls, one ring off the modules.
        8 => new("platform", 0.4f, 0.2f, 0.14f, 0.01f, 0.07f, 0.16f),
        // The airfield: open ground, short and dry, a faint echo off the hangar.
        9 => new("airfield", 0.3f, 0.4f, 0.1f, 0.01f, 0.24f, 0.12f),
        // The guild hall's stone vault: a long, bright reverberation.
        10 => new("guildhall", 0.9f, 0.2f, 0.45f, 0.012f),
        // The practice compound: a walled yard with two buildings.
        0 => new("range", 0.45f, 0.35f, 0.18f, 0.01f, 0.12f, 0.1f),
        _ => Dry,
    };
}

/// A mono reverberator of the classic shape: eight damped feedback combs in parallel, then four all-passes in
/// series, after a pre-delay; then the place's discrete echoes. Made for one clip at a time, at load.
public static class Reverb
{
    // Comb and all-pass lengths in samples at 44.1 kHz (mutually prime, spread so the echoes never line up).
    static ReadOnlySpan<int> CombTunings => [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    static ReadOnlySpan<int> AllpassTunings => [556, 441, 341, 225];

    /// The dry sound followed by the place's answer: a new, longer buffer (the sound plus the place's tail), the
    /// start exactly the dry sound's plus the reverberation, the end faded to silence.
    public static float[] Apply(float[] dry, Acoustic place, int rate)
    {
        if (place.isDry) return dry;
        int n = dry.Length + (int)(place.tail * rate);
        var wet = new float[n];
        float scale = rate / 44100f;
        float feedback = 0.7f + 0.28f * Math.Clamp(place.room, 0f, 1f);
        float damp = 0.4f * Math.Clamp(place.damping, 0f, 1f);
        int pre = (int)(place.predelay * rate);

        // Parallel combs into one sum.
        var combSum = new float[n];
        foreach (int tuning in CombTunings)
        {
            var line = new float[Math.Max(1, (int)(tuning * scale))];
            int at = 0;
            float store = 0f;
            for (int i = 0; i < n; i++)
            {
                float x = i - pre >= 0 && i - pre < dry.Length ? dry[i - pre] : 0f;
                float y = line[at];
                store = y * (1f - damp) + store * damp;
                line[at] = x + store * feedback;
                if (++at == line.Length) at = 0;
                combSum[i] += y;
            }
        }
        // Series all-passes smear the combs' echoes into a dense wash.
        foreach (int tuning in AllpassTunings)
        {
            var line = new float[Math.Max(1, (int)(tuning * scale))];
            int at = 0;
            for (int i = 0; i < n; i++)
            {
                float b = line[at];
                float x = combSum[i];
                line[at] = x + b * 0.5f;
                combSum[i] = b - x;
                if (++at == line.Length) at = 0;
            }
        }
        // Loudness of the wash against the dry sound by their energies, so `wet` means the same in every place.
        double dryEnergy = 0, washEnergy = 0;
        foreach (float v in dry) dryEnergy += v * v;
        foreach (float v in combSum) washEnergy += v * v;
        float washGain = washEnergy > 1e-12 ? place.wet * (float)Math.Sqrt(dryEnergy / washEnergy) : 0f;

        for (int i = 0; i < n; i++) wet[i] = (i < dry.Length ? dry[i] : 0f) + combSum[i] * washGain;
        // Echoes: the dry sound and its wash again, later and darker.
        Echo(wet, dry, combSum, washGain, (int)(place.echoDelay * rate), place.echo);
        Echo(wet, dry, combSum, washGain, (int)(place.echo2Delay * rate), place.echo2);
        // The last tenth fades out, so the clip ends in silence.
        int fade = Math.Max(1, n / 10);
        for (int i = 0; i < fade; i++)
        {
            float u = i / (float)fade;
            wet[n - 1 - i] *= u * u * (3f - 2f * u);
        }
        return wet;
    }

    static void Echo(float[] into, float[] dry, float[] wash, float washGain, int delay, float level)
    {
        if (level <= 0f || delay <= 0) return;
        float lp = 0f;
        for (int i = 0; i + delay < into.Length; i++)
        {
            float x = (i < dry.Length ? dry[i] : 0f) + wash[i] * washGain * 0.5f;
            lp += (x - lp) * 0.35f;
            into[i + delay] += lp * level;
        }
    }
}
