using System.Numerics;

namespace Marshfowl.Platform.Audio;

/// <summary>
/// The sounding voices of one world and the backend that makes them audible. Each frame, before
/// anything else runs, every voice moves on by the frame's real time (times its pitch); voices
/// that reach their clip's end stop unless they loop. A voice started during a frame begins to
/// move on the next one, so positions do not depend on the order behaviours run in.
/// Voices of placed sources (<see cref="AudioSource.spatialBlend"/> above 0) are given their
/// loudness and side from the current <see cref="AudioListener"/> when they start and each frame;
/// without a listener they are heard unplaced.
/// </summary>
public sealed class AudioSystem
{
    static readonly PerWorld<AudioSystem> systems = new(static w => new AudioSystem(w));

    readonly List<AudioVoice> voices = new();
    readonly Stack<AudioVoice> spare = new();
    readonly List<AudioListener> listeners = new();
    IAudioBackend backend = new SilentAudioBackend();

    AudioSystem(World world)
    {
        // Voices for a busy hunt made up front: starting a sound in a frame then allocates nothing.
        voices.Capacity = SpareVoices;
        for (int i = 0; i < SpareVoices; i++) spare.Push(new AudioVoice());
        world.FrameStarted += w => Advance(w.Clock.UnscaledDeltaTime);
    }

    internal const int SpareVoices = 32;

    public static AudioSystem For(World world) => systems.For(world);

    /// <summary>The audio of <see cref="World.Current"/>.</summary>
    public static AudioSystem Current => For(World.Current);

    /// <summary>
    /// Where the voices sound; silent by default. Voices already sounding move over to the new
    /// backend at their current positions.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, backend)) return;
            var old = backend;
            backend = value;
            foreach (var v in voices)
            {
                old.StopVoice(v.handle);
                v.handle = value.StartVoice(v.clip, v.time, Mixed(v), v.pitch, v.loop, v.pan);
            }
        }
    }

    public int ActiveVoiceCount => voices.Count;

    float masterVolume = 1f, effectsVolume = 1f, musicVolume = 1f;
    bool muted;

    /// <summary>Loudness of everything, 0 to 1.</summary>
    public float MasterVolume { get => masterVolume; set { masterVolume = Unit(value); Remix(); } }
    /// <summary>Loudness of the sound effects (every source on <see cref="AudioBus.Effects"/>), 0 to 1, on top of the master volume.</summary>
    public float EffectsVolume { get => effectsVolume; set { effectsVolume = Unit(value); Remix(); } }
    /// <summary>Loudness of the music (sources on <see cref="AudioBus.Music"/>), 0 to 1, on top of the master volume.</summary>
    public float MusicVolume { get => musicVolume; set { musicVolume = Unit(value); Remix(); } }
    /// <summary>Silences everything without forgetting the volumes.</summary>
    public bool Muted { get => muted; set { muted = value; Remix(); } }

    /// <summary>The listener placed sounds are heard through: the one enabled last; none without one.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
            {
                if (listeners[i].IsAlive && listeners[i].isActiveAndEnabled) return listeners[i];
                listeners.RemoveAt(i);
            }
            return null;
        }
    }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    float Mixed(AudioVoice v) => muted ? 0f : v.EffectiveVolume * masterVolume * (v.bus == AudioBus.Music ? musicVolume : effectsVolume) * v.placedGain;

    // Read once per frame: where the listener is and which ways it faces.
    bool heard;
    Vector3 ears, earsRight, earsForward;

    void FindEars()
    {
        var l = Listener;
        heard = l is not null;
        if (l is null) return;
        var t = l.transform;
        ears = t.position;
        earsRight = t.right;
        earsForward = t.forward;
    }

    /// <summary>Sets the voice's gain and pan from its source's place; true when either changed.</summary>
    bool Place(AudioVoice v)
    {
        var o = v.owner;
        float gain = 1f, pan = 0f;
        if (o is not null && o.spatialBlend > 0f && heard)
            (gain, pan) = SpatialMix.For(o.transform.position, ears, earsRight, earsForward, o.spatialBlend, o.minDistance, o.maxDistance);
        if (MathF.Abs(gain - v.placedGain) < 1e-4f && MathF.Abs(pan - v.pan) < 1e-4f) return false;
        v.placedGain = gain;
        v.pan = pan;
        return true;
    }

    void Remix()
    {
        foreach (var v in voices) backend.SetVoiceVolume(v.handle, Mixed(v));
    }

    internal AudioVoice Start(AudioSource owner, AudioClip clip, double offset, float volume, float volumeScale, float pitch, bool loop, bool oneShot)
    {
        var v = spare.Count > 0 ? spare.Pop() : new AudioVoice();
        v.owner = owner;
        v.clip = clip;
        v.time = offset;
        v.volume = volume;
        v.volumeScale = volumeScale;
        v.pitch = pitch;
        v.loop = loop;
        v.oneShot = oneShot;
        v.sought = false;
        v.active = true;
        v.bus = owner.bus;
        v.placedGain = 1f;
        v.pan = 0f;
        if (owner.spatialBlend > 0f)
        {
            FindEars();
            Place(v);
        }
        v.handle = backend.StartVoice(clip, offset, Mixed(v), pitch, loop, v.pan);
        voices.Add(v);
        return v;
    }

    /// <summary>Silences the voice; it must not be used afterwards.</summary>
    internal void Stop(AudioVoice v)
    {
        if (!v.active) return;
        int i = voices.IndexOf(v);
        if (i >= 0) RemoveAt(i);
    }

    internal void Seek(AudioVoice v, double time)
    {
        if (!v.active) return;
        backend.StopVoice(v.handle);
        v.time = time;
        v.sought = true;
        v.handle = backend.StartVoice(v.clip, time, Mixed(v), v.pitch, v.loop, v.pan);
    }

    internal void SetVolume(AudioVoice v, float volume)
    {
        v.volume = volume;
        if (v.active) backend.SetVoiceVolume(v.handle, Mixed(v));
    }

    internal void SetPitch(AudioVoice v, float pitch)
    {
        v.pitch = pitch;
        if (v.active) backend.SetVoicePitch(v.handle, pitch);
    }

    internal void SetLoop(AudioVoice v, bool loop)
    {
        v.loop = loop;
        if (v.active) backend.SetVoiceLoop(v.handle, loop);
    }

    /// <summary>Moves every voice on by <paramref name="realSeconds"/>; the world calls this each frame.</summary>
    internal void Advance(double realSeconds)
    {
        FindEars();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            if (i >= voices.Count) continue;
            var v = voices[i];
            v.sought = false;
            if (v.owner is null || !v.owner.IsAlive) { RemoveAt(i); continue; }
            double length = v.clip.lengthSeconds;
            v.time += realSeconds * v.pitch;
            // A hair of tolerance so a clip of N frames ends after N steps despite rounding.
            if (v.time < length - 1e-9)
            {
                Follow(v);
                continue;
            }
            if (v.loop && length > 0)
            {
                v.time %= length;
                if (v.time > length - 1e-9) v.time = 0;
                Follow(v);
                continue;
            }
            var owner = v.owner;
            RemoveAt(i);
            owner.OnVoiceEnded(v);
        }
        backend.Update();
    }

    // A voice moves with its source (and the listener with its camera); a source made unplaced goes back to the middle.
    void Follow(AudioVoice v)
    {
        var o = v.owner!;
        if (o.spatialBlend <= 0f && v.placedGain == 1f && v.pan == 0f && v.bus == o.bus) return;
        bool busChanged = v.bus != o.bus;
        v.bus = o.bus;
        float pan = v.pan;
        if (!Place(v) && !busChanged) return;
        backend.SetVoiceVolume(v.handle, Mixed(v));
        if (pan != v.pan) backend.SetVoicePan(v.handle, v.pan);
    }

    void RemoveAt(int i)
    {
        var v = voices[i];
        int last = voices.Count - 1;
        voices[i] = voices[last];
        voices.RemoveAt(last);
        backend.StopVoice(v.handle);
        v.active = false;
        v.owner = null;
        spare.Push(v);
    }
}

/// <summary>One sounding instance of a clip: a source's main voice or one of its one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioSource? owner;
    public AudioClip clip = null!;
    public double time;
    public float volume, volumeScale, pitch;
    /// <summary>From its source's place: the distance's gain and the side, -1 left … 1 right.</summary>
    public float placedGain = 1f, pan;
    public AudioBus bus;
    public bool loop, oneShot, active;
    /// <summary>The position was set by hand since the voice last moved on.</summary>
    public bool sought;
    public int handle;

    public float EffectiveVolume => Math.Clamp(volume * volumeScale, 0f, 1f);
}
