using Marshfowl.Platform.Audio;

namespace Vozoduzede;

/// <summary>
/// Plays the music track on a loop, fading it in once its clip is made (it is made on a worker,
/// so the first scene does not wait for it). The player's music volume sets how loud it is heard.
/// </summary>
public class MusicPlayer : Behaviour
{
    public string track = SoundBank.MarshTune;
    public AudioSource? source;
    /// <summary>The loudness it settles at, before the player's volumes.</summary>
    public float volume = 0.5f;
    /// <summary>Seconds of real time from silence to <see cref="volume"/>.</summary>
    public float fadeInSeconds = 3f;

    protected internal override void Update()
    {
        if (source == null || !source.isActiveAndEnabled) return;
        if (!source.isPlaying)
        {
            var clip = source.clip ?? SoundBank.TryGet(track);
            if (clip is null) return;
            source.clip = clip;
            source.loop = true;
            source.volume = 0f;
            source.Play();
            return;
        }
        if (source.volume < volume)
            source.volume = fadeInSeconds > 0f ? System.Math.Min(volume, source.volume + Time.unscaledDeltaTime * volume / fadeInSeconds) : volume;
    }
}
