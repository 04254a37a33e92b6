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

    internal void Track(AudioVoice v)
    {
        if (!_voices.Contains(v)) _voices.Add(v);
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

    void IRuntimeSystem.Animate(float dt) => Advance(Runtime.Current.time);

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
