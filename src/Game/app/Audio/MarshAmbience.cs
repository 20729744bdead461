using Marshfowl.Platform.Audio;

namespace Vozoduzede;

/// <summary>
/// The marsh's sound when nothing happens: beds that loop from the scene's first frame (the wind
/// everywhere, water lapping at each pond) and far-off birds calling now and then from all
/// around the listener. Birds keep to real time, so the marsh is heard in the pause window too.
/// </summary>
public class MarshAmbience : Behaviour
{
    /// <summary>Loops heard from the first frame; placed ones (the ponds) start at different points, so they never sound in step.</summary>
    public List<AudioSource> beds = new();
    /// <summary>For each bed, the sound bank's name of its loop: a bed whose clip was not made yet when the scene began takes it when it is.</summary>
    public List<string> bedSounds = new();
    /// <summary>Sources the birds are heard from; each call moves one of them to where the bird is.</summary>
    public List<AudioSource> birdVoices = new();
    public List<AudioClip> birdCalls = new();
    /// <summary>Seconds between calls, at least and at most.</summary>
    public float birdGapMin = 2.5f, birdGapMax = 8f;
    /// <summary>How far from the listener a bird calls, and how high.</summary>
    public float birdNear = 30f, birdFar = 75f, birdHeightMin = 3f, birdHeightMax = 14f;
    /// <summary>Its own dice: the game's random numbers stay the same with or without sound.</summary>
    public int seed = 17;

    Random? rng;
    double nextBird;
    int nextVoice;
    bool bedsDue;
    readonly List<AudioSource> waiting = new();

    protected internal override void OnEnable()
    {
        rng ??= new Random(seed);
        nextBird = Now + Range(0.8f, 2.5f);
        // Started in the first frame's update, once the sources under this object are enabled too.
        bedsDue = true;
    }

    void StartBeds()
    {
        bedsDue = false;
        waiting.Clear();
        for (int i = 0; i < beds.Count; i++)
        {
            var bed = beds[i];
            if (bed == null || !bed.isActiveAndEnabled) continue;
            if (bed.clip is null) waiting.Add(bed);
            else Begin(bed, i);
        }
    }

    protected internal override void OnDisable()
    {
        foreach (var bed in beds)
            if (bed != null) bed.Stop();
    }

    protected internal override void Update()
    {
        if (bedsDue) StartBeds();
        if (waiting.Count > 0) StartReadyBeds();
        double now = Now;
        if (now < nextBird || birdVoices.Count == 0 || birdCalls.Count == 0) return;
        nextBird = now + Range(birdGapMin, birdGapMax);
        var voice = birdVoices[nextVoice];
        nextVoice = (nextVoice + 1) % birdVoices.Count;
        if (voice == null || !voice.isActiveAndEnabled) return;
        var call = birdCalls[rng!.Next(birdCalls.Count)];
        voice.transform.position = Around(ListenerPosition());
        voice.PlayOneShot(call, Range(0.6f, 1f));
    }

    /// <summary>A bed whose clip was still being made when the scene began starts as soon as it is there.</summary>
    void StartReadyBeds()
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            var bed = waiting[i];
            int index = beds.IndexOf(bed);
            if (bed == null || index < 0 || index >= bedSounds.Count) { waiting.RemoveAt(i); continue; }
            var clip = SoundBank.TryGet(bedSounds[index]);
            if (clip is null) continue;
            bed.clip = clip;
            Begin(bed, index);
            waiting.RemoveAt(i);
        }
    }

    static double Now => World.Current.Clock.UnscaledTime;

    static void Begin(AudioSource bed, int index)
    {
        bed.loop = true;
        // Spread evenly through the clip: the same loop at several ponds would otherwise add up in phase.
        bed.time = bed.clip!.length * (index * 0.37f % 1f);
        bed.Play();
    }

    Vector3 ListenerPosition()
    {
        var listener = AudioSystem.Current.Listener;
        return listener != null ? listener.transform.position : transform.position;
    }

    Vector3 Around(Vector3 centre)
    {
        float angle = Range(0f, MathF.Tau), distance = Range(birdNear, birdFar);
        return new Vector3(centre.X + MathF.Cos(angle) * distance, Range(birdHeightMin, birdHeightMax), centre.Z + MathF.Sin(angle) * distance);
    }

    float Range(float min, float max) => min + (max - min) * (float)rng!.NextDouble();
}
