using Marshfowl.Platform.Audio;
using Tools.Singletons;

namespace Vozoduzede;

/// <summary>
/// Plays the scene's ready-made sounds by name: each audio source on the manager or its active
/// children is known by its object's name. Names not in the table are ignored, so game code
/// never has to care whether a sound exists.
/// </summary>
public class AudioManager : SingletonMono<AudioManager>
{
    // Built from this object's own children; a copy must not share the original's table.
    [NonSerializedField]
    public Dictionary<string, AudioSource> audioSources = new();

    protected internal override void Awake()
    {
        base.Awake();
        audioSources.Clear();
        foreach (var source in GetComponentsInChildren<AudioSource>())
            audioSources.TryAdd(source.gameObject.name, source); // the first of a name wins
    }

    /// <summary>Plays the named sound from the start, restarting it if it is playing.</summary>
    public void PlayAudio(string name)
    {
        if (TryGet(name, out var source)) source.Play();
    }

    /// <summary>Plays the named sound starting <paramref name="delay"/> seconds into its clip.</summary>
    public void PlayAudio(string name, float delay)
    {
        if (!TryGet(name, out var source)) return;
        source.time = delay;
        source.Play();
    }

    public bool IsPlaying(string name) => TryGet(name, out var source) && source.isPlaying;

    public void StopAudio(string name)
    {
        if (TryGet(name, out var source)) source.Stop();
    }

    bool TryGet(string name, out AudioSource source)
    {
        source = null!;
        if (name is null || !audioSources.TryGetValue(name, out var found) || found == null) return false;
        source = found;
        return true;
    }
}
