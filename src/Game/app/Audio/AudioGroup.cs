using Marshfowl.Platform.Audio;

namespace Vozoduzede;

/// <summary>Variants of one sound, played in turn so repeats do not sound mechanical.</summary>
public class AudioGroup : Behaviour
{
    public List<AudioSource?>? audioSources = new();
    public int currentIndex;
    public int oneShotIndex;

    public void Play()
    {
        var source = Next(ref currentIndex);
        if (source != null) source.Play();
    }

    /// <summary>Plays the next variant's own clip as an overlapping one-shot; its turn is counted apart from Play's.</summary>
    public void PlayOneShot()
    {
        var source = Next(ref oneShotIndex);
        if (source != null) source.PlayOneShot(source.clip);
    }

    // An empty slot still takes its turn, so the rotation keeps its rhythm.
    AudioSource? Next(ref int index)
    {
        var list = audioSources;
        if (list is null || list.Count == 0) return null;
        if ((uint)index >= (uint)list.Count) index = 0; // the list may have shrunk (or the index was set below 0)
        var source = list[index];
        index = (index + 1) % list.Count;
        return source;
    }
}
