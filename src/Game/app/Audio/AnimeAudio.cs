using Marshfowl.Platform.Audio;

namespace Vozoduzede;

/// <summary>
/// A per-object table of sounds for animation events: each name leads to one audio source, a
/// group of variants, or both.
/// </summary>
public class AnimeAudio : Behaviour
{
    [Serializable]
    public class AudioMessage
    {
        public string audioName = "";
        public AudioSource? audioSource;
        public AudioGroup? audioGroup;
    }

    public List<AudioMessage> audioMessages = new();

    // Rebuilt from audioMessages by each copy.
    [NonSerializedField]
    public Dictionary<string, AudioMessage> audioMessageDict = new();

    protected internal override void Awake()
    {
        audioMessageDict.Clear();
        if (audioMessages is null) return;
        foreach (var message in audioMessages)
            if (message?.audioName is not null) audioMessageDict[message.audioName] = message; // later entries replace earlier
    }

    /// <summary>Plays the entry's source from the start.</summary>
    public void PlayAudio(string audioName)
    {
        var source = Find(audioName)?.audioSource;
        if (source != null) source.Play();
    }

    public void PlayAudioGroup(string audioName)
    {
        var group = Find(audioName)?.audioGroup;
        if (group != null) group.Play();
    }

    /// <summary>Plays the entry's clip on top of whatever its source is playing.</summary>
    public void PlayAudioOneShot(string audioName)
    {
        var source = Find(audioName)?.audioSource;
        if (source != null) source.PlayOneShot(source.clip);
    }

    public void PlayAudioGroupOneShot(string audioName)
    {
        var group = Find(audioName)?.audioGroup;
        if (group != null) group.PlayOneShot();
    }

    AudioMessage? Find(string audioName) =>
        audioName is not null && audioMessageDict.TryGetValue(audioName, out var message) ? message : null;
}
