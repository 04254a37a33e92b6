using System.Runtime.InteropServices;
using BreachPoint.Engine.Audio;
using RL = Raylib_cs.Raylib;
using RSound = Raylib_cs.Sound;

namespace BreachPoint.Engine.Raylib;

/// Mirrors the engine's voices on the audio device: each clip is uploaded once as a sound, each voice plays an
/// alias of it. Without a device everything here is skipped and the engine keeps time on its own.
internal sealed unsafe class RaylibAudio : IDisposable
{
    sealed class ClipSound
    {
        public RSound sound;
        public int version;
    }

    sealed class VoiceSlot
    {
        public RSound alias;
        public AudioClip? clip;
        /// <summary>
        /// The start value differs from ordinary play ids, so a new slot's first Sync starts
        /// playback.
        /// </summary>
        public int playId = int.MinValue;
        /// <summary>
        /// Remembers what the device was last told, so pause and resume are sent only on a change.
        /// </summary>
        public bool devicePaused;
        public int seen;
    }

    readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioVoice, VoiceSlot> _slots = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioVoice> _gone = new();
    readonly HashSet<AudioClip> _idle = new(ReferenceEqualityComparer.Instance);
    // Slots of finished voices, their aliases kept: a one-shot of the same clip plays again without a new alias.
    readonly Stack<VoiceSlot> _spareSlots = new();
    int _frame;

    public bool ready { get; }

    public RaylibAudio(bool enable)
    {
        if (!enable) return;
        try
        {
            RL.InitAudioDevice();
            ready = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warning($"audio: no device ({e.Message}); playing silently");
        }
        if (!ready) Log.Info("audio: no output device; sounds are timed but silent");
    }

    public void Update(Runtime runtime)
    {
        if (!ready) return;
        _frame++;
        var system = runtime.GetSystem<AudioSystem>();
        if (system is not null)
        {
            // Gains and pans of voices started late in the frame too; the limiter's bus gain on all of them.
            system.Mix();
            var voices = system.voices;
            for (int i = 0; i < voices.Count; i++) Sync(voices[i], system.busGain);
        }
        if (_slots.Count == 0) return;
        _gone.Clear();
        foreach (var (voice, slot) in _slots) if (slot.seen != _frame) _gone.Add(voice);
        foreach (var v in _gone)
        {
            var slot = _slots[v];
            RL.StopSound(slot.alias);
            _slots.Remove(v);
            _spareSlots.Push(slot);
        }
    }

    void Sync(AudioVoice v, float bus)
    {
        var clip = v.clip;
        if (clip is null || !v.active) return;
        var baseSound = Sound(clip);
        if (baseSound.FrameCount == 0) return;
        if (!_slots.TryGetValue(v, out var slot))
        {
            slot = _spareSlots.Count > 0 ? _spareSlots.Pop() : new VoiceSlot();
            slot.playId = int.MinValue;
            slot.devicePaused = false;
            _slots.Add(v, slot);
        }
        slot.seen = _frame;
        if (!ReferenceEquals(slot.clip, clip))
        {
            if (slot.clip is not null) { RL.StopSound(slot.alias); RL.UnloadSoundAlias(slot.alias); }
            slot.alias = RL.LoadSoundAlias(baseSound);
            slot.clip = clip;
            slot.playId = int.MinValue;
        }
        var src = v.source;
        RL.SetSoundVolume(slot.alias, v.gain * bus);
        RL.SetSoundPan(slot.alias, DevicePan(v.pan));
        RL.SetSoundPitch(slot.alias, src.pitch);
        if (slot.playId != v.playId)
        {
            slot.playId = v.playId;
            RL.PlaySound(slot.alias);
            slot.devicePaused = false;
        }
        if (!v.running && !slot.devicePaused) { RL.PauseSound(slot.alias); slot.devicePaused = true; }
        else if (v.running && slot.devicePaused) { RL.ResumeSound(slot.alias); slot.devicePaused = false; }
    }

    /// The device's pan is the left channel's share (1 hard left, 0.5 the middle, 0 hard right, as its output shows); the engine's
    /// runs −1 (left) to 1 (right), with the same pan law (AudioSpatial.Levels).
    static float DevicePan(float pan) => (1f - pan) * 0.5f;

    /// After a scene change: the sounds of clips that no voice plays any more are given back; a clip played
    /// again is uploaded again.
    public void ForgetIdleClips()
    {
        if (!ready) return;
        ReleaseSpareSlots();
        if (_clips.Count == 0) return;
        _idle.Clear();
        foreach (var clip in _clips.Keys) _idle.Add(clip);
        foreach (var slot in _slots.Values) if (slot.clip is not null) _idle.Remove(slot.clip);
        foreach (var clip in _idle)
        {
            var cs = _clips[clip];
            if (cs.sound.FrameCount != 0) RL.UnloadSound(cs.sound);
            _clips.Remove(clip);
        }
        _idle.Clear();
    }

    void ReleaseSpareSlots()
    {
        while (_spareSlots.Count > 0)
        {
            var slot = _spareSlots.Pop();
            if (slot.clip is not null) RL.UnloadSoundAlias(slot.alias);
        }
    }

    RSound Sound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs) && cs.version == clip.version) return cs.sound;
        if (cs is null) { cs = new ClipSound(); _clips.Add(clip, cs); }
        else if (cs.sound.FrameCount != 0)
        {
            // Spare aliases may share the old data.
            ReleaseSpareSlots();
            RL.UnloadSound(cs.sound);
        }
        var data = clip.data;
        var pcm = (short*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length), sizeof(short));
        for (int i = 0; i < data.Length; i++) pcm[i] = (short)Math.Clamp((int)(data[i] * 32767f), short.MinValue, short.MaxValue);
        var wave = new Raylib_cs.Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = pcm };
        cs.sound = clip.samples > 0 ? RL.LoadSoundFromWave(wave) : default;
        NativeMemory.Free(pcm);
        cs.version = clip.version;
        return cs.sound;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var s in _slots.Values) { RL.StopSound(s.alias); RL.UnloadSoundAlias(s.alias); }
        _slots.Clear();
        ReleaseSpareSlots();
        foreach (var c in _clips.Values) if (c.sound.FrameCount != 0) RL.UnloadSound(c.sound);
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
