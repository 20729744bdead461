namespace Marshfowl.Platform.Audio;

/// <summary>
/// What a sound device must do for the engine. The engine keeps the playback clock itself
/// (so the game sees the same positions with or without a device); a backend only makes the
/// voices audible. Voice ids are the backend's own; every started voice is stopped exactly once.
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice playing <paramref name="clip"/> from <paramref name="offset"/> seconds in.</summary>
    int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop);

    /// <summary>Starts a voice heard from a side: <paramref name="pan"/> -1 is left, 0 the middle, 1 right.</summary>
    int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop, float pan)
    {
        int id = StartVoice(clip, offset, volume, pitch, loop);
        if (pan != 0f) SetVoicePan(id, pan);
        return id;
    }

    void StopVoice(int voice);
    void SetVoiceVolume(int voice, float volume);
    void SetVoicePitch(int voice, float pitch);
    void SetVoiceLoop(int voice, bool loop);
    /// <summary>Moves the voice to a side, -1 left … 1 right; a device without stereo ignores it.</summary>
    void SetVoicePan(int voice, float pan) { }
    /// <summary>Called once a frame, after the engine has advanced its voices.</summary>
    void Update();
}

/// <summary>The state a voice was last given; what a silent backend keeps instead of sound.</summary>
public readonly record struct VoiceState(int Id, AudioClip Clip, double Offset, float Volume, float Pitch, bool Loop)
{
    /// <summary>-1 left … 1 right.</summary>
    public float Pan { get; init; }
}

/// <summary>
/// Plays nothing but remembers every voice it holds, so a headless game (and its tests) can see
/// what would be sounding.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Dictionary<int, VoiceState> voices = new();
    int nextId;

    /// <summary>Voices started and not yet stopped.</summary>
    public IReadOnlyCollection<VoiceState> Voices => voices.Values;
    /// <summary>Voices started since this backend was made.</summary>
    public int StartCount { get; private set; }

    public bool TryGetVoice(int voice, out VoiceState state) => voices.TryGetValue(voice, out state);

    public int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop)
    {
        int id = ++nextId;
        voices[id] = new VoiceState(id, clip, offset, volume, pitch, loop);
        StartCount++;
        return id;
    }

    public int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop, float pan)
    {
        int id = StartVoice(clip, offset, volume, pitch, loop);
        voices[id] = voices[id] with { Pan = pan };
        return id;
    }

    public void StopVoice(int voice) => voices.Remove(voice);

    public void SetVoicePan(int voice, float pan)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Pan = pan };
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Volume = volume };
    }

    public void SetVoicePitch(int voice, float pitch)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Pitch = pitch };
    }

    public void SetVoiceLoop(int voice, bool loop)
    {
        if (voices.TryGetValue(voice, out var v)) voices[voice] = v with { Loop = loop };
    }

    public void Update() { }
}
