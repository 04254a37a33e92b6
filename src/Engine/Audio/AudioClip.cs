namespace BreachPoint.Engine.Audio;

/// PCM sound data in memory: interleaved float samples in -1..1.
public sealed class AudioClip
{
    float[] _data;

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "channels must be 1..8");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "frequency must be positive");
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        _data = new float[lengthSamples * channels];
    }

    public string name;

    /// Sample frames (samples per channel).
    public int samples { get; }
    public int channels { get; }
    /// Sample frames per second.
    public int frequency { get; }

    /// Length in seconds.
    public float length => samples / (float)frequency;

    /// Grows whenever the data changes (the host uploads it again).
    public int version { get; private set; }

    /// The largest absolute sample of the whole clip.
    public float peak { get; private set; }

    void MeasurePeaks()
    {
        float all = 0f;
        foreach (float v in _data) all = MathF.Max(all, MathF.Abs(v));
        peak = all;
    }

    /// The interleaved samples (samples × channels values).
    public ReadOnlySpan<float> data => _data;

    /// A silent clip of the given length in sample frames.
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        var c = new AudioClip(name, lengthSamples, channels, frequency);
        c.MeasurePeaks();
        return c;
    }

    /// A clip from interleaved float samples.
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels");
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        interleaved.CopyTo(c._data, 0);
        c.MeasurePeaks();
        return c;
    }

    /// A clip from interleaved 16-bit samples.
    public static AudioClip Create(string name, short[] interleaved, int channels, int frequency)
    {
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels");
        var c = new AudioClip(name, interleaved.Length / channels, channels, frequency);
        for (int i = 0; i < interleaved.Length; i++) c._data[i] = interleaved[i] / 32768f;
        c.MeasurePeaks();
        return c;
    }

    /// Writes interleaved samples starting at a sample frame.
    public void SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        int start = offsetSamples * channels;
        if (offsetSamples < 0 || start + interleaved.Length > _data.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        interleaved.CopyTo(_data.AsSpan(start));
        MeasurePeaks();
        version++;
    }

    public void GetData(Span<float> destination, int offsetSamples) =>
        _data.AsSpan(offsetSamples * channels, Math.Min(destination.Length, _data.Length - offsetSamples * channels)).CopyTo(destination);

    public override string ToString() => $"AudioClip {name} ({length:0.###} s, {channels} ch, {frequency} Hz)";
}
