namespace BreachPoint.Engine.Audio;

/// Keeps the playback time of every voice, with or without an audio device: advances them in the animation
/// phase, loops or ends them at the clip's length and recycles finished one-shot voices in one pool for every source.
public sealed class AudioSystem : IRuntimeSystem
{
    readonly List<AudioVoice> _voices = new(256);
    readonly Stack<AudioVoice> _spareOneShots = new(64);
    readonly List<AudioSource> _awaking = new();
    readonly List<AudioListener> _listeners = new();

    public static AudioSystem current => Runtime.Current.GetOrAddSystem(static () => new AudioSystem());

    // State behind AudioListener.volume and AudioListener.pause.
    internal float masterVolume = 1f;
    internal bool listenerPaused;

    /// Active voices (the host plays these).
    public IReadOnlyList<AudioVoice> voices => _voices;

    /// The first enabled listener, or null.
    public AudioListener? listener
    {
        get
        {
            foreach (var l in _listeners) if (l.enabled) return l;
            return null;
        }
    }

    /// The loudest the summed voices may reach: the bus gain keeps the mix's peak under it (with room for the
    /// device starting a sound a little off the engine's time).
    public const float Ceiling = 0.9f;

    /// Seconds ahead of the voices' times that the limiter mixes and looks at (a frame and the device's buffer).
    public const float LookAhead = 0.06f;

    /// Rate of the limiter's look-ahead mix.
    public const int LookAheadRate = 22050;

    /// Seconds for the bus gain to come back up after a loud moment.
    public const float Release = 0.35f;

    /// The master limiter's gain on every voice: the ceiling over the peak of the voices' next moments mixed (each
    /// clip × its gain × its channel levels, both channels) when that peak is over it, else 1. It drops at once
    /// and recovers over <see cref="Release"/>.
    public float busGain { get; private set; } = 1f;

    /// The peak of the next moments' mix before the bus gain (see <see cref="busGain"/>).
    public float load { get; private set; }

    readonly float[] _aheadL = new float[(int)(LookAhead * LookAheadRate)], _aheadR = new float[(int)(LookAhead * LookAheadRate)];

    /// Where the sounds are heard from: the first enabled listener, else the main camera; false when neither.
    public bool TryGetEar(out Vector3 position, out Vector3 right)
    {
        Transform? t = listener?.transform ?? Rendering.Camera.main?.transform;
        if (t is null)
        {
            position = right = default;
            return false;
        }
        position = t.position;
        right = t.right;
        return true;
    }

    internal void Track(AudioVoice v)
    {
        if (!_voices.Contains(v)) _voices.Add(v);
    }

    /// Sets every voice's gain and pan from the listener and lowers the bus gain at once if the voices' peaks ahead
    /// would pass the ceiling. Runs after the voices advance; the host runs it again before it plays, for voices
    /// started late in the frame.
    public void Mix()
    {
        bool ear = TryGetEar(out var earPosition, out var earRight);
        Array.Clear(_aheadL);
        Array.Clear(_aheadR);
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            var src = v._source;
            if (src is null || src.IsDestroyed || v.clip is null) continue;
            float gain = v.effectiveVolume, pan = 0f;
            if (ear && src.spatialBlend > 0f)
            {
                var at = src.transform.position;
                float fall = AudioSpatial.DistanceGain(Vector3.Distance(earPosition, at), src.minDistance, src.maxDistance, src.rolloff);
                gain *= 1f + (fall - 1f) * src.spatialBlend;
                pan = AudioSpatial.Pan(earPosition, earRight, at) * src.spatialBlend;
            }
            v.gain = gain;
            v.pan = pan;
            if (v.active && !v.paused && gain > 0f) MixAhead(v, gain, pan);
        }
        float peak = 0f;
        for (int i = 0; i < _aheadL.Length; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(_aheadL[i]), MathF.Abs(_aheadR[i])));
        load = peak;
        float target = peak > Ceiling ? Ceiling / peak : 1f;
        if (target < busGain) busGain = target;
        _busTarget = target;
    }

    float _busTarget = 1f;

    // Adds a voice's next moments (from its time, at its pitch, wrapping when it loops) to the look-ahead mix.
    void MixAhead(AudioVoice v, float gain, float pan)
    {
        var clip = v.clip!;
        var data = clip.data;
        int channels = clip.channels, frames = clip.samples;
        if (frames == 0) return;
        var (l, r) = AudioSpatial.Levels(pan);
        double at = v.time * clip.frequency, step = clip.frequency * (double)v.source.pitch / LookAheadRate;
        bool loop = v.loop;
        for (int i = 0; i < _aheadL.Length; i++, at += step)
        {
            long k = (long)at;
            if (k >= frames)
            {
                if (!loop) break;
                k %= frames;
            }
            int o = (int)k * channels;
            float left = data[o], right = channels > 1 ? data[o + 1] : left;
            _aheadL[i] += left * gain * l;
            _aheadR[i] += right * gain * r;
        }
    }

    /// Finished one-shot voices waiting for reuse, shared by every source.
    internal int spareOneShots => _spareOneShots.Count;

    internal AudioVoice RentOneShot(AudioSource source)
    {
        if (_spareOneShots.Count == 0) return new AudioVoice(source, true);
        var v = _spareOneShots.Pop();
        v._source = source;
        return v;
    }

    internal void StopOneShots(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].oneShot && ReferenceEquals(_voices[i].source, source)) _voices[i].active = false;
    }

    internal void QueueAwake(AudioSource s) => _awaking.Add(s);
    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    void IRuntimeSystem.Animate(float dt)
    {
        var time = Runtime.Current.time;
        Advance(time);
        float recover = time.unscaledDeltaTime / Release;
        if (busGain < _busTarget) busGain = MathF.Min(_busTarget, busGain + (1f - busGain) * MathF.Min(1f, recover) + 1e-4f);
        Mix();
    }

    void Advance(TimeState time)
    {
        if (_awaking.Count > 0)
        {
            for (int i = 0; i < _awaking.Count; i++) _awaking[i].CheckPlayOnAwake();
            _awaking.Clear();
        }
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            var src = v.source;
            if (!v.active || v.clip is null || src.IsDestroyed)
            {
                Retire(i);
                continue;
            }
            bool held = v.paused || !src.enabled || (!src.ignoreListenerPause && listenerPaused);
            float step = src.ignoreListenerPause ? time.unscaledDeltaTime : time.deltaTime;
            v.running = !held && step > 0f;
            if (!v.running) continue;
            float length = v.clip.length;
            v.time += step * src.pitch;
            if (v.time < length) continue;
            if (v.loop && length > 0f)
            {
                v.time %= length;
                v.playId++;
                continue;
            }
            v.time = length;
            v.active = false;
            v.running = false;
            Retire(i);
        }
    }

    void Retire(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        v.active = false;
        v.running = false;
        if (v.oneShot)
        {
            v.source._oneShotCount--;
            v._source = null;
            v.clip = null;
            _spareOneShots.Push(v);
        }
    }
}
