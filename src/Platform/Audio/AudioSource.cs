namespace Marshfowl.Platform.Audio;

/// <summary>
/// Plays a clip in the scene. <see cref="Play"/> drives the source's own voice (one at a time,
/// restarted by a second Play); <see cref="PlayOneShot"/> adds overlapping voices that run to
/// their end. Disabling the source, or its object, silences everything it plays.
/// </summary>
public class AudioSource : Behaviour
{
    public AudioClip? clip;
    /// <summary>Play <see cref="clip"/> whenever the source becomes enabled.</summary>
    public bool playOnAwake = true;

    [SerializeField] float volumeValue = 1f;
    [SerializeField] float pitchValue = 1f;
    [SerializeField] bool loopValue;

    const float MinPitch = 0.05f, MaxPitch = 4f;

    AudioSystem? system;
    AudioVoice? main;
    // Room for a few from the start: a pooled duck's first quack comes during play.
    readonly List<AudioVoice> oneShots = new(4);
    double stoppedTime; // where the next Play starts while nothing plays

    AudioSystem Audio => system ??= AudioSystem.Current;

    /// <summary>0 (silent) to 1.</summary>
    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volumeValue;
            if (main is not null) Audio.SetVolume(main, volumeValue);
            foreach (var v in oneShots) Audio.SetVolume(v, volumeValue);
        }
    }

    /// <summary>Speed and pitch together; 1 is as recorded.</summary>
    public float pitch
    {
        get => pitchValue;
        set
        {
            pitchValue = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : pitchValue;
            if (main is not null) Audio.SetPitch(main, pitchValue);
            foreach (var v in oneShots) Audio.SetPitch(v, pitchValue);
        }
    }

    /// <summary>Whether <see cref="Play"/> starts over at the clip's end instead of stopping.</summary>
    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            if (main is not null) Audio.SetLoop(main, value);
        }
    }

    /// <summary>True while the source's own voice or any of its one-shots is sounding.</summary>
    public bool isPlaying => main is not null || oneShots.Count > 0;

    /// <summary>
    /// Playback position of the source's own voice in seconds. Setting it while playing jumps
    /// there at once; while stopped it is where the next <see cref="Play"/> starts.
    /// </summary>
    public float time
    {
        get => (float)(main?.time ?? stoppedTime);
        set
        {
            if (!float.IsFinite(value)) return;
            double t = Math.Max(0.0, value);
            var c = main?.clip ?? clip;
            if (c is not null) t = Math.Min(t, c.lengthSeconds);
            if (main is not null) Audio.Seek(main, t);
            else stoppedTime = t;
        }
    }

    /// <summary>
    /// Plays <see cref="clip"/> from the start, restarting it if it is playing. A position set
    /// just before (in the same frame) is kept, so <c>time = 1.5f; Play();</c> starts 1.5 s in.
    /// </summary>
    public void Play()
    {
        if (clip is null) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource '{name}': cannot play while disabled or inactive.");
            return;
        }
        double start;
        if (main is not null)
        {
            if (main.sought && ReferenceEquals(main.clip, clip)) { main.sought = false; return; }
            start = main.sought ? Math.Min(main.time, clip.lengthSeconds) : 0.0;
            Audio.Stop(main);
            main = null;
        }
        else start = stoppedTime;
        stoppedTime = 0;

        double length = clip.lengthSeconds;
        if (length <= 0) return;
        if (start >= length - 1e-9)
        {
            if (!loopValue) return; // nothing left to hear
            start = 0;
        }
        main = Audio.Start(this, clip, start, volumeValue, 1f, pitchValue, loopValue, oneShot: false);
    }

    /// <summary>Plays <paramref name="shot"/> once on top of whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null)
        {
            Log.Warning($"AudioSource '{name}': PlayOneShot was given no clip.");
            return;
        }
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource '{name}': cannot play while disabled or inactive.");
            return;
        }
        if (shot.samples == 0) return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        oneShots.Add(Audio.Start(this, shot, 0, volumeValue, scale, pitchValue, loop: false, oneShot: true));
    }

    /// <summary>Stops the source's own voice and its one-shots; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        if (main is not null) { Audio.Stop(main); main = null; }
        for (int i = oneShots.Count - 1; i >= 0; i--) Audio.Stop(oneShots[i]);
        oneShots.Clear();
        stoppedTime = 0;
    }

    internal void OnVoiceEnded(AudioVoice v)
    {
        if (ReferenceEquals(v, main)) { main = null; stoppedTime = 0; }
        else oneShots.Remove(v);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
}
