using Marshfowl.Platform;
using Marshfowl.Platform.Audio;
using Raylib_cs;

namespace Marshfowl.Desktop.Audio;

/// <summary>
/// Sounds the engine's voices through raylib's audio device. Each clip is uploaded once; every
/// voice plays an alias of it, so one-shots of the same clip overlap. A voice that starts part-way
/// into a clip plays an uploaded copy of the rest. The engine keeps the playback clock; this
/// only restarts looping voices when the device reaches their end.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    sealed class Voice
    {
        public AudioClip clip = null!;
        public Sound sound;
        public bool isAlias;   // shares the clip's upload; otherwise owns a copy of a tail
        public bool loop;
        public float volume, pitch, pan;
    }

    static bool unavailable; // decided once per process, so the warning is written once

    readonly Dictionary<AudioClip, Sound> uploads = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    int nextId;
    bool disposed;

    RaylibAudioBackend() { }

    /// <summary>
    /// <see cref="TryCreate"/> on a worker: the device's start (its libraries, the system's sound
    /// server) need not wait for the window, nor the window for it. Wait for the task before any
    /// other audio call.
    /// </summary>
    public static Task<IAudioBackend> StartOpening()
    {
        // Quiet before the worker's first raylib call, as the window's start keeps it.
        try { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No native raylib: TryCreate says so (and the window fails on its own).
        }
        return Task.Run(TryCreate);
    }

    /// <summary>
    /// Opens the audio device and returns a backend that plays through it, or, where there is no
    /// device (or no native library), a silent backend after a single warning line.
    /// </summary>
    public static IAudioBackend TryCreate()
    {
        if (unavailable) return new SilentAudioBackend();
        try
        {
            if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No native raylib for this machine: same outcome as no device.
        }
        unavailable = true;
        Log.Warning("Audio: no audio device is available; the game runs without sound.");
        return new SilentAudioBackend();
    }

    public int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop) =>
        StartVoice(clip, offset, volume, pitch, loop, 0f);

    public int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop, float pan)
    {
        int id = ++nextId;
        if (disposed) return id;
        var voice = new Voice { clip = clip, loop = loop, volume = volume, pitch = pitch, pan = pan };
        int startFrame = (int)Math.Clamp(Math.Floor(offset * clip.frequency), 0, clip.samples);
        if (startFrame == 0) UseAlias(voice);
        else
        {
            if (startFrame >= clip.samples) return id; // nothing left to hear
            voice.sound = Upload(clip, startFrame);
            voice.isAlias = false;
        }
        Begin(voice);
        voices[id] = voice;
        return id;
    }

    public void StopVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.volume = volume;
        Raylib.SetSoundVolume(v.sound, volume);
    }

    public void SetVoicePitch(int voice, float pitch)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.pitch = pitch;
        Raylib.SetSoundPitch(v.sound, pitch);
    }

    public void SetVoicePan(int voice, float pan)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.pan = pan;
        Raylib.SetSoundPan(v.sound, DevicePan(pan));
    }

    /// <summary>
    /// raylib takes 0…1 with 0.5 in the middle, and its mixer gives the first (left) channel the
    /// share <c>pan</c>: 1 is wholly left. Checked by ear and by recording both channels.
    /// </summary>
    internal static float DevicePan(float pan) => 0.5f - 0.5f * Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);

    public void SetVoiceLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) v.loop = loop;
    }

    public void Update()
    {
        if (disposed) return;
        foreach (var v in voices.Values)
        {
            if (!v.loop || Raylib.IsSoundPlaying(v.sound)) continue;
            // The device reached the end of a loop: go round again from the clip's start.
            if (!v.isAlias)
            {
                Raylib.UnloadSound(v.sound);
                UseAlias(v);
            }
            Begin(v);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var s in uploads.Values) Raylib.UnloadSound(s);
        uploads.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    void UseAlias(Voice v)
    {
        if (!uploads.TryGetValue(v.clip, out var whole))
        {
            whole = Upload(v.clip, 0);
            uploads[v.clip] = whole;
        }
        v.sound = Raylib.LoadSoundAlias(whole);
        v.isAlias = true;
    }

    static void Begin(Voice v)
    {
        Raylib.SetSoundVolume(v.sound, v.volume);
        Raylib.SetSoundPitch(v.sound, v.pitch);
        Raylib.SetSoundPan(v.sound, DevicePan(v.pan));
        Raylib.PlaySound(v.sound);
    }

    static void Release(Voice v)
    {
        Raylib.StopSound(v.sound);
        if (v.isAlias) Raylib.UnloadSoundAlias(v.sound);
        else Raylib.UnloadSound(v.sound);
    }

    /// <summary>Copies the clip's frames from <paramref name="startFrame"/> on into a device sound.</summary>
    static Sound Upload(AudioClip clip, int startFrame)
    {
        var pcm = clip.data[(startFrame * clip.channels)..];
        fixed (float* data = pcm)
        {
            var wave = new Wave
            {
                // raylib-cs calls it SampleCount; raylib reads frames (samples per channel).
                SampleCount = (uint)(pcm.Length / clip.channels),
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // raylib converts the frames into a buffer of its own, so pinning for the call is enough.
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
