using Marshfowl.Platform.Audio;

namespace Vozoduzede;

/// <summary>
/// Scene data for sound: the hunting scene's audio manager with its named sources, the
/// animation-event sound tables of the gun, the hunters, the ducks and the dog, the marsh's
/// ambience, the ducks' calls and the music. Sounds of things in the world are placed: heard
/// from where they are, fading with distance (the near and far distances below, in metres).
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

    /// <summary>How a kind of placed sound carries: full loudness within <c>near</c> metres, silent beyond <c>far</c>.</summary>
    public readonly record struct Carry(float near, float far, float blend = 1f);

    public static readonly Carry ShotCarry = new(6f, 260f);
    public static readonly Carry QuackCarry = new(12f, 100f);
    public static readonly Carry BarkCarry = new(5f, 140f);
    public static readonly Carry LandingCarry = new(6f, 120f);
    public static readonly Carry BirdCarry = new(12f, 220f);
    // Never quite gone: the marsh is water everywhere, the nearest pond just louder.
    public static readonly Carry PondCarry = new(8f, 100f, 0.75f);

    /// <summary>The ears of the scene: on its camera.</summary>
    public static AudioListener AddListener(GameObject camera) => camera.GetComponent<AudioListener>() ?? camera.AddComponent<AudioListener>();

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

    /// <summary>A hunter's table: "Shoot", heard from where the hunter stands.</summary>
    public static AnimeAudio AddHunterAudio(GameObject hunter)
    {
        using (World.Current.Construct())
        {
            var table = hunter.AddComponent<AnimeAudio>();
            table.audioMessages.Add(Single("Shoot", Place(AddSource(hunter.transform, "ShootAudio", SoundBank.Gunshot, 0.8f), ShotCarry)));
            return table;
        }
    }

    /// <summary>
    /// A duck's table: "Quack", a group of the quack variants, and "Splash" and "Thud" for where
    /// it comes down (on a pond of <paramref name="ponds"/>, by default the marsh's, or on the grass).
    /// </summary>
    public static AnimeAudio AddDuckAudio(GameObject duck, IEnumerable<(Vector2 centre, Vector2 radii)>? ponds = null)
    {
        using (World.Current.Construct())
        {
            // Every source of a duck on one object: a flock of pooled ducks is many objects already.
            var holder = new GameObject("DuckAudio");
            holder.transform.SetParent(duck.transform, false);
            var group = holder.AddComponent<AudioGroup>();
            group.audioSources = new List<AudioSource?>();
            foreach (var quack in SoundBank.Quacks)
                group.audioSources.Add(Place(AddSourceOn(holder, quack, 1f), QuackCarry));
            var table = duck.AddComponent<AnimeAudio>();
            table.audioMessages.Add(new AnimeAudio.AudioMessage { audioName = "Quack", audioGroup = group });
            table.audioMessages.Add(Single("Splash", Place(AddSourceOn(holder, SoundBank.Splash, 0.9f), LandingCarry)));
            table.audioMessages.Add(Single("Thud", Place(AddSourceOn(holder, SoundBank.DuckThud, 0.6f), LandingCarry)));
            duck.AddComponent<DuckLandingSound>(l =>
            {
                l.table = table;
                l.ponds.AddRange(ponds ?? Scenes.MarshScenery.Ponds);
            });
            return table;
        }
    }

    /// <summary>The dog's table: "Bark", and "Barks" (two barks in turn) that it gives when it comes home with ducks.</summary>
    public static AnimeAudio AddDogAudio(GameObject dog)
    {
        using (World.Current.Construct())
        {
            var table = dog.AddComponent<AnimeAudio>();
            table.audioMessages.Add(Single("Bark", Place(AddSource(dog.transform, "BarkAudio", SoundBank.DogBark, 0.8f), BarkCarry)));
            var holder = new GameObject("BarksAudio");
            holder.transform.SetParent(dog.transform, false);
            var group = holder.AddComponent<AudioGroup>();
            group.audioSources = [
                Place(AddSource(holder.transform, SoundBank.DogBark, SoundBank.DogBark, 0.8f), BarkCarry),
                Place(AddSource(holder.transform, SoundBank.DogBark2, SoundBank.DogBark2, 0.8f), BarkCarry),
            ];
            table.audioMessages.Add(new AnimeAudio.AudioMessage { audioName = "Barks", audioGroup = group });
            dog.AddComponent<DogBarks>(b => b.table = table);
            return table;
        }
    }

    /// <summary>Volumes of the ambience's layers.</summary>
    public const float WindVolume = 0.22f, PondVolume = 0.32f, BirdVolume = 0.5f;

    /// <summary>
    /// The marsh's ambience: the wind over everything, water at each pond of <paramref name="ponds"/>
    /// and far-off birds. Playing from the scene's first frame.
    /// </summary>
    public static MarshAmbience CreateAmbience(Transform? parent, IEnumerable<(Vector2 centre, Vector2 radii)> ponds)
    {
        using (World.Current.Construct())
        {
            var go = new GameObject("Ambience");
            if (parent is not null) go.transform.SetParent(parent, false);
            var ambience = go.AddComponent<MarshAmbience>();
            ambience.beds.Add(AddBed(go.transform, "Wind", SoundBank.Wind, WindVolume));
            ambience.bedSounds.Add(SoundBank.Wind);
            int n = 0;
            foreach (var (centre, _) in ponds)
            {
                var water = Place(AddBed(go.transform, "PondWater" + ++n, SoundBank.Water, PondVolume), PondCarry);
                water.transform.position = new Vector3(centre.X, 0.2f, centre.Y);
                ambience.beds.Add(water);
                ambience.bedSounds.Add(SoundBank.Water);
            }
            for (int i = 0; i < 3; i++)
            {
                // No clip of its own: each call is a one-shot of one of the calls.
                ambience.birdVoices.Add(Place(AddSource(go.transform, "BirdVoice" + (i + 1), null, BirdVolume), BirdCarry));
            }
            foreach (var call in SoundBank.Birds) ambience.birdCalls.Add(SoundBank.Get(call)!);
            return ambience;
        }
    }

    /// <summary>A loop of the ambience; its clip may still be in the making (the ambience starts it once it is there).</summary>
    static AudioSource AddBed(Transform parent, string objectName, string sound, float volume)
    {
        var go = new GameObject(objectName);
        go.transform.SetParent(parent, false);
        return go.AddComponent<AudioSource>(s =>
        {
            s.clip = SoundBank.TryGet(sound);
            s.playOnAwake = false;
            s.loop = true;
            s.volume = volume;
        });
    }

    /// <summary>Flying ducks calling near the listener and startled by the shots of <paramref name="guns"/>.</summary>
    public static DuckChorus CreateDuckChorus(Transform? parent, IEnumerable<Gun> guns)
    {
        using (World.Current.Construct())
        {
            var go = new GameObject("DuckChorus");
            if (parent is not null) go.transform.SetParent(parent, false);
            return go.AddComponent<DuckChorus>(c => c.guns.AddRange(guns));
        }
    }

    public const float MusicVolume = 0.36f;

    /// <summary>The music, on a source of the music volume, under <paramref name="parent"/> (the persistent game manager).</summary>
    public static MusicPlayer AddMusic(GameObject parent)
    {
        using (World.Current.Construct())
        {
            var go = new GameObject("Music");
            go.transform.SetParent(parent.transform, false);
            var source = go.AddComponent<AudioSource>(s =>
            {
                s.playOnAwake = false;
                s.loop = true;
                s.bus = AudioBus.Music;
                s.volume = 0f;
            });
            return go.AddComponent<MusicPlayer>(m => { m.source = source; m.volume = MusicVolume; });
        }
    }

    static AudioSource Place(AudioSource source, Carry carry)
    {
        source.spatialBlend = carry.blend;
        source.minDistance = carry.near;
        source.maxDistance = carry.far;
        return source;
    }

    static AnimeAudio.AudioMessage Single(string audioName, AudioSource source) =>
        new() { audioName = audioName, audioSource = source };

    static AudioSource AddSource(Transform parent, string objectName, string? sound, float volume)
    {
        var go = new GameObject(objectName);
        go.transform.SetParent(parent, false);
        return AddSourceOn(go, sound, volume);
    }

    static AudioSource AddSourceOn(GameObject go, string? sound, float volume) =>
        go.AddComponent<AudioSource>(s =>
        {
            s.clip = sound is null ? null : SoundBank.Get(sound);
            s.playOnAwake = false;
            s.volume = volume;
        });
}
