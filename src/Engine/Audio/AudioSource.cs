namespace BreachPoint.Engine.Audio;

/// One playing sound: the engine keeps its time; the host mirrors it on the audio device.
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, bool oneShot)
    {
        _source = source;
        this.oneShot = oneShot;
    }

    // A spare one-shot voice lets go of its last source until it is rented again.
    internal AudioSource? _source;

    public AudioSource source => _source!;
    public bool oneShot { get; }
    public AudioClip? clip { get; internal set; }

    /// Position in the clip in seconds.
    public float time { get; internal set; }

    /// Playing (possibly paused) and not finished.
    public bool active { get; internal set; }
    public bool paused { get; internal set; }

    /// Advancing this frame: active, not paused, and not held by the listener pause or a frozen clock.
    public bool running { get; internal set; }

    /// Grows on every start from the beginning and every loop wrap; the host restarts its sound on a new value.
    public int playId { get; internal set; }

    /// One-shot volume scale (1 for the main voice).
    public float volumeScale { get; internal set; } = 1f;

    public bool loop => !oneShot && source.loop;

    /// Volume after the source, its mute, the one-shot scale and the master volume.
    public float effectiveVolume => source.mute ? 0f : Math.Clamp(source.volume * volumeScale * AudioListener.volume, 0f, 1f);

    /// What the device plays: the effective volume after distance (by the source's spatial blend), set by the
    /// audio system every frame; the mix's bus gain comes on top.
    public float gain { get; internal set; }

    /// −1 hard left … 1 hard right from the listener, by the source's spatial blend; set with the gain.
    public float pan { get; internal set; }
}

/// Plays clips from a point in the world. Playback time follows game time (time scale 0 holds sounds where they
/// are) unless ignoreListenerPause is set, in which case it follows real time and ignores the listener pause.
public sealed class AudioSource : Component
{
    readonly AudioVoice _main;
    internal int _oneShotCount;   // one-shot voices of this source among the system's voices
    bool _awoken;
    float _volume = 1f, _pitch = 1f, _spatialBlend;

    public AudioSource() => _main = new AudioVoice(this, false);

    public bool enabled = true;
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    public bool ignoreListenerPause;

    /// Full volume within minDistance; past it an inverse rolloff that tapers to silence at maxDistance when
    /// spatial (see <see cref="AudioSpatial.DistanceGain"/>). rolloff 1 halves the gain at twice minDistance.
    public float minDistance = 1f, maxDistance = 100f, rolloff = 1f;

    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// Playback speed (and pitch); 2 plays twice as fast.
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 10f); }

    /// 0 = plain stereo, 1 = fully positioned in 3D.
    public float spatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// The main voice (the one Play starts).
    public AudioVoice voice => _main;

    /// The main clip is playing and not paused.
    public bool isPlaying => _main.active && !_main.paused;

    /// Position of the main clip in seconds.
    public float time
    {
        get => _main.time;
        set => _main.time = _main.clip is { } c ? Math.Clamp(value, 0f, c.length) : 0f;
    }

    public void Play()
    {
        if (clip is null) return;
        _main.clip = clip;
        _main.time = 0f;
        _main.paused = false;
        _main.active = true;
        _main.playId++;
        AudioSystem.current.Track(_main);
    }

    /// Stops the main clip and every one-shot.
    public void Stop()
    {
        _main.active = false;
        _main.paused = false;
        _main.time = 0f;
        if (_oneShotCount > 0 && Runtime.HasCurrent) AudioSystem.current.StopOneShots(this);
    }

    public void Pause() { if (_main.active) _main.paused = true; }
    public void UnPause() => _main.paused = false;

    /// Plays a clip once over whatever else plays, scaled by volumeScale.
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        var system = AudioSystem.current;
        var v = system.RentOneShot(this);
        v.clip = oneShot;
        v.time = 0f;
        v.paused = false;
        v.active = true;
        v.volumeScale = Math.Clamp(volumeScale, 0f, 1f);
        v.playId++;
        _oneShotCount++;
        system.Track(v);
    }

    /// Plays a clip at a point from a temporary object that is removed when the clip ends.
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.Play();
        Destroy(go, clip.length);
        return s;
    }

    internal override void OnAttached()
    {
        if (gameObject.activeInHierarchy) Activate();
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) Activate();
        else Stop();
    }

    void Activate()
    {
        if (_awoken) return;
        _awoken = true;
        // Decided at the first audio step, after the builder has set the clip.
        AudioSystem.current.QueueAwake(this);
    }

    internal void CheckPlayOnAwake()
    {
        if (playOnAwake && enabled && !_destroyed && gameObject.activeInHierarchy && !_main.active) Play();
    }

    internal override void OnRemoved() => Stop();
}

/// Hears the world: master volume and pause for every source.
public sealed class AudioListener : Component
{
    // Both belong to the current runtime, like the rest of its state.

    /// Master volume 0..1.
    public static float volume
    {
        get => Runtime.HasCurrent ? AudioSystem.current.masterVolume : 1f;
        set => AudioSystem.current.masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// Holds every source except those that ignore the listener pause.
    public static bool pause
    {
        get => Runtime.HasCurrent && AudioSystem.current.listenerPaused;
        set => AudioSystem.current.listenerPaused = value;
    }

    public bool enabled = true;

    internal override void OnAttached()
    {
        if (gameObject.activeInHierarchy) AudioSystem.current.AddListener(this);
    }

    internal override void OnActivationChanged(bool active)
    {
        if (active) AudioSystem.current.AddListener(this);
        else AudioSystem.current.RemoveListener(this);
    }

    internal override void OnRemoved() => AudioSystem.current.RemoveListener(this);
}
