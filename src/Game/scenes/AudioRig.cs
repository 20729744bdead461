using System.Collections.Generic;
using Marshfowl.Platform;
using Marshfowl.Platform.Audio;

namespace Vozoduzede;

/// <summary>
/// Scene data for sound: the hunting scene's audio manager with its named sources, and the
/// animation-event sound tables of the gun, the ducks and the dog.
/// </summary>
public static class AudioRig
{
    /// <summary>The sounds game code asks the manager for, with their volumes.</summary>
    public static readonly (string name, float volume)[] ManagerSounds =
    [
        (SoundBank.PickUpDuck, 0.8f),
        (SoundBank.DropDuck, 0.9f),
        (SoundBank.Buy, 0.7f),
        (SoundBank.PointButton, 0.6f),
        (SoundBank.Wade, 0.7f),
    ];

    /// <summary>Builds the "AudioManager" object; its table is complete when its creation hook runs.</summary>
    public static AudioManager CreateManager(Transform? parent = null)
    {
        using (World.Current.Construct())
        {
            var go = new GameObject("AudioManager");
            if (parent is not null) go.transform.SetParent(parent, false);
            var manager = go.AddComponent<AudioManager>();
            foreach (var (name, volume) in ManagerSounds) AddSource(go.transform, name, name, volume);
            return manager;
        }
    }

    /// <summary>The gun's table: "Shoot" (overlapping shots), "Reload" and "Shell".</summary>
    public static AnimeAudio AddGunAudio(GameObject gun)
    {
        using (World.Current.Construct())
        {
            var table = gun.AddComponent<AnimeAudio>();
            table.audioMessages.Add(Single("Shoot", AddSource(gun.transform, "ShootAudio", SoundBank.Gunshot, 0.75f)));
            table.audioMessages.Add(Single("Reload", AddSource(gun.transform, "ReloadAudio", SoundBank.Reload, 0.8f)));
            table.audioMessages.Add(Single("Shell", AddSource(gun.transform, "ShellAudio", SoundBank.Click, 0.5f)));
            return table;
        }
    }

    /// <summary>A duck's table: "Quack", a group of the quack variants.</summary>
    public static AnimeAudio AddDuckAudio(GameObject duck)
    {
        using (World.Current.Construct())
        {
            var holder = new GameObject("QuackAudio");
            holder.transform.SetParent(duck.transform, false);
            var group = holder.AddComponent<AudioGroup>();
            group.audioSources = new List<AudioSource?>();
            foreach (var quack in SoundBank.Quacks)
                group.audioSources.Add(AddSource(holder.transform, quack, quack, 0.55f));
            var table = duck.AddComponent<AnimeAudio>();
            table.audioMessages.Add(new AnimeAudio.AudioMessage { audioName = "Quack", audioGroup = group });
            return table;
        }
    }

    /// <summary>The dog's table: "Bark".</summary>
    public static AnimeAudio AddDogAudio(GameObject dog)
    {
        using (World.Current.Construct())
        {
            var table = dog.AddComponent<AnimeAudio>();
            table.audioMessages.Add(Single("Bark", AddSource(dog.transform, "BarkAudio", SoundBank.DogBark, 0.7f)));
            return table;
        }
    }

    static AnimeAudio.AudioMessage Single(string audioName, AudioSource source) =>
        new() { audioName = audioName, audioSource = source };

    static AudioSource AddSource(Transform parent, string objectName, string sound, float volume)
    {
        var go = new GameObject(objectName);
        go.transform.SetParent(parent, false);
        return go.AddComponent<AudioSource>(s =>
        {
            s.clip = SoundBank.Get(sound);
            s.playOnAwake = false;
            s.volume = volume;
        });
    }
}
