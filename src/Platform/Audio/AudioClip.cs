namespace Marshfowl.Platform.Audio;

/// <summary>
/// A sound held in memory as float PCM, interleaved by channel, in [-1, 1].
/// Clips are shared assets: copies of objects point at the same clip, and its samples never change.
/// </summary>
public sealed class AudioClip : Asset
{
    readonly float[] pcm;

    /// <param name="name">Shown in logs and used by backends to cache their copy.</param>
    /// <param name="frequency">Sample frames per second.</param>
    /// <param name="channels">1 for mono, 2 for stereo.</param>
    /// <param name="data">Interleaved samples; the clip keeps its own copy.</param>
    public AudioClip(string name, int frequency, int channels, ReadOnlySpan<float> data)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (data.Length % channels != 0) throw new ArgumentException("The sample count is not a whole number of frames.", nameof(data));
        this.name = name ?? "";
        this.frequency = frequency;
        this.channels = channels;
        pcm = data.ToArray();
        samples = pcm.Length / channels;
    }

    public int frequency { get; }
    public int channels { get; }
    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }
    /// <summary>Length in seconds.</summary>
    public float length => (float)lengthSeconds;
    public double lengthSeconds => (double)samples / frequency;

    /// <summary>All samples, interleaved.</summary>
    public ReadOnlySpan<float> data => pcm;

    public override string ToString() => $"AudioClip '{name}' ({lengthSeconds:0.###} s, {channels} ch, {frequency} Hz)";
}
