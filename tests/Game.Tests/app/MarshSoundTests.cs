/*
 * Runs game scenes and small hand-built worlds against a recording audio backend, then checks
 * which clips started, when, how loud and from which side. A HeardLog makes itself the world's
 * backend when constructed, so it has to exist before the sounds under test begin. The tests step
 * the world, let the game start its voices, and query the log by clip name. Flock prepares a
 * listener, a gun and ducks for the quacking tests. The loop clips are built once in the static
 * constructor and shared by the tests.
 */
using System.Numerics;
using Marshfowl.Game.Tests.dog;
using Marshfowl.Game.Tests.hunting;
using Marshfowl.Platform;
using Marshfowl.Platform.Audio;
using Marshfowl.Platform.Physics;
using Scenes;
using Vozoduzede;

namespace Marshfowl.Game.Tests.app;

/// <summary>A silent device that writes down every voice it is asked to start: what, when, how loud, from which side.</summary>
sealed class HeardLog : IAudioBackend
{
    /// <summary>
    /// The time is the world's frame time in seconds, so two voices started in one frame have equal
    /// times. Pan is negative on the left and positive on the right.
    /// </summary>
    public sealed record Heard(string clip, double at, float volume, float pan, bool loop, double offset);

    public readonly List<Heard> started = new();
    readonly World world;
    /// <summary>
    /// Counted up before it is returned, so voice numbers start at 1 and are not reused within a
    /// log.
    /// </summary>
    int next;

    public HeardLog(World world)
    {
        this.world = world;
        // Voices started before this line went to the previous backend and are missing from the
        // log.
        AudioSystem.For(world).Backend = this;
    }

    /// <summary>
    /// Filters lazily in starting order. A caller that goes on stepping the world needs ToList
    /// first, or later voices show up in the result.
    /// </summary>
    public IEnumerable<Heard> Of(params string[] clips) => started.Where(h => clips.Contains(h.clip));

    /// <summary>
    /// A voice started without a pan is logged in the centre, at 0.
    /// </summary>
    public int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop) => StartVoice(clip, offset, volume, pitch, loop, 0f);

    public int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop, float pan)
    {
        // Volume and pan are the values at the start. Later changes are not logged, so a fade has
        // to be checked on the audio source instead.
        started.Add(new Heard(clip.name, world.Clock.FrameTime, volume, pan, loop, offset));
        return ++next;
    }

    /// <summary>
    /// Stops and changes are ignored: the log answers what was started, not what is still sounding.
    /// </summary>
    public void StopVoice(int voice) { }
    public void SetVoiceVolume(int voice, float volume) { }
    public void SetVoicePitch(int voice, float pitch) { }
    public void SetVoiceLoop(int voice, bool loop) { }
    public void Update() { }
}

public sealed class MarshSoundTests : IDisposable
{
    readonly TempDataRoot data = new();

    public void Dispose() => data.Dispose();

    // The long loops are made on workers in the game; here at once, so every run hears the same.
    static MarshSoundTests()
    {
        foreach (var loop in new[] { SoundBank.Wind, SoundBank.Water, SoundBank.MarshTune }) SoundBank.Get(loop);
    }

    [Theory]
    [InlineData(GameScenes.Menu)]
    [InlineData(GameScenes.Hunt)]
    public void TheMarshIsHeardFromTheFirstFrameWithBirdsCallingFromAllAround(string scene)
    {
        var world = new World();
        // Installed before the scene loads, because the loops begin in the very first frame.
        var log = new HeardLog(world);
        GameScenes.Register(world);
        world.Scenes.LoadSceneNow(scene);
        world.Step(1.0 / 60);
        double first = world.Clock.FrameTime;
        // Single also fails on a second wind loop, not just on a missing one.
        Assert.Single(log.Of(SoundBank.Wind), h => h.loop && h.at == first);
        var ponds = log.Of(SoundBank.Water).ToList();
        Assert.Equal(MarshScenery.Ponds.Length, ponds.Count);
        Assert.All(ponds, h => Assert.True(h.loop && h.at == first));
        Assert.Equal(ponds.Count, ponds.Select(h => h.offset).Distinct().Count()); // never in step with each other
        // The listener is the scene's camera.
        var ears = AudioSystem.For(world).Listener;
        Assert.NotNull(ears);
        Assert.Equal("Main Camera", ears.gameObject.name);

        var ambience = EngineObject.FindObjectOfType<MarshAmbience>()!;
        var sides = new List<float>();
        // 2400 frames of 1/60 s, which is 40 seconds of marsh.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Remembering the count lets the loop look at the voices this one frame has started,
            // while the bird's source is still playing.
            int before = log.started.Count;
            world.Step(1.0 / 60);
            foreach (var bird in log.started.Skip(before).Where(h => SoundBank.Birds.Contains(h.clip)))
            {
                // Single throws unless exactly one bird voice is playing without an assigned clip,
                // so the calls must not overlap at the moment one starts.
                var voice = ambience.birdVoices.Single(v => v.isPlaying && v.clip is null);
                // Measured on the ground plane: height is left out, as birdNear and birdFar are
                // compared with X and Z alone.
                float distance = Vector2.Distance(new(voice.transform.position.X, voice.transform.position.Z), new(ears.transform.position.X, ears.transform.position.Z));
                Assert.InRange(distance, ambience.birdNear - 0.01f, ambience.birdFar + 0.01f);
                Assert.InRange(bird.volume, 0.001f, 0.3f); // far off: quiet
                sides.Add(bird.pan);
            }
        }
        // From 5 to 17 calls in 40 seconds: 40 / 8 for gaps of 8 s, and 40 / 2.5 + 1 for gaps of
        // 2.5 s with one call at the very start.
        Assert.InRange(sides.Count, 40 / 8, 40 / 2.5 + 1);
        Assert.Contains(sides, p => p < -0.2f);
        Assert.Contains(sides, p => p > 0.2f);
        Assert.Empty(world.HookExceptions);
    }

    /// <summary>A listener at the origin facing +Z, the hit registry, and real ducks hovering where they are put.</summary>
    sealed class Flock
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world is there when the log
        /// and the objects are made.
        /// </summary>
        public readonly World world = Hunt.NewWorld();
        public readonly HeardLog log;
        public readonly DuckChorus chorus;
        public readonly Gun gun;

        /// <summary>
        /// The order matters: the HitManager has to exist before ducks register through its
        /// Instance, and the gun before the chorus that is given it.
        /// </summary>
        public Flock(params Vector3[] ducks)
        {
            log = new HeardLog(world);
            new GameObject("Ears").AddComponent<AudioListener>();
            new GameObject("Hits").AddComponent<HitManager>();
            gun = new GameObject("Gun").AddComponent<Gun>();
            foreach (var at in ducks)
            {
                var duck = DuckPrefabs.Template(DuckEnum.Normal, Vector3.Zero).Create(null).GetComponent<Duck>()!;
                duck.transform.position = at;
                HitManager.Instance!.RegisterHittable(duck);
            }
            chorus = AudioRig.CreateDuckChorus(null, [gun]);
        }

        /// <summary>
        /// A fresh copy on each read, so a list taken earlier does not grow while the world runs
        /// on.
        /// </summary>
        public List<HeardLog.Heard> Quacks => log.Of(SoundBank.Quacks).ToList();
    }

    [Fact]
    public void FlyingDucksNearTheListenerCallFromWhereTheyAreAndFarOnesAreNotHeard()
    {
        // The first duck is about 17.5 m away, ahead and to the right. The second is about 70 m
        // off to the left, so a call from it would break the pan check below.
        var flock = new Flock(new Vector3(12f, 8f, 10f), new Vector3(-70f, 8f, 0f));
        flock.world.Run(30);
        var quacks = flock.Quacks;
        // Integer division makes the lower limit 30 / 4 = 7, and the upper one is 30 / 1.5 + 1 =
        // 21 quacks in 30 seconds.
        Assert.InRange(quacks.Count, 30 / 4, 30 / 1.5 + 1);
        // All from the near duck, on the right, quieter than the quack's own volume by its distance.
        Assert.All(quacks, q => Assert.InRange(q.pan, 0.3f, 0.8f));
        Assert.All(quacks, q => Assert.InRange(q.volume, 0.55f, 0.8f));
    }

    [Fact]
    public void AShotStartlesTheDucksNearTheListenerIntoQuackingAtOnce()
    {
        var flock = new Flock(new Vector3(-10f, 6f, 15f));
        flock.world.Run(0.5);
        // Ordinary calls from before the shot are counted here and skipped later, so they cannot
        // pass for startled ones.
        int before = flock.Quacks.Count;
        double shotAt = flock.world.Clock.FrameTime;
        flock.gun.Shoot(Vector3.UnitY, Vector3.Zero); // into the sky
        flock.world.Run(0.6);
        var startled = flock.Quacks.Skip(before).ToList();
        Assert.NotEmpty(startled);
        // The 0.03 s on both sides allows for quacks starting on frames, not at the exact end of
        // the delay.
        Assert.InRange(startled[0].at - shotAt, flock.chorus.startleDelayMin - 0.03, flock.chorus.startleDelayMax + 0.03);
        Assert.True(startled[0].pan < 0f, "heard on the left, where the duck is");
    }

    [Fact]
    public void WithoutDucksNearOrWithoutAListenerTheChorusIsSilentAndLeavesTheGamesDiceAlone()
    {
        // About 60 m from the listener, and the shot below must not startle it either.
        var flock = new Flock(new Vector3(0f, 8f, 60f));
        HuntingRandom.Seed(5);
        flock.gun.Shoot(Vector3.UnitY, Vector3.Zero);
        flock.world.Run(20);
        Assert.Empty(flock.Quacks);
        // The first number after the seed, unless something drew from HuntingRandom during the 20
        // seconds. Seeding with 5 again and drawing once gives the same number only if nothing
        // did.
        float next = HuntingRandom.Range(0f, 1f);
        HuntingRandom.Seed(5);
        Assert.Equal(HuntingRandom.Range(0f, 1f), next);
    }

    [Theory]
    [InlineData(-14f, 18f, "Splash")]     // the middle of a pond
    [InlineData(-6f, 18f, "Splash")]      // near its edge, still on the water
    [InlineData(-4f, 18f, "DuckThud")]    // just past the edge: grass
    [InlineData(0f, -10f, "DuckThud")]
    public void AShotDuckIsHeardWhereItComesDown(float x, float z, string expected)
    {
        var world = Hunt.NewWorld();
        var log = new HeardLog(world);
        // Six metres to the right of the duck at the same Z, so the landing has to be heard on the
        // left wherever the duck is put.
        new GameObject("Ears").AddComponent<AudioListener>().transform.position = new Vector3(x + 6f, 1.7f, z);
        new GameObject("Hits").AddComponent<HitManager>();
        var ground = new GameObject("Ground") { layer = LayerMask.NameToLayer("Ground") };
        // The box is 1 m thick and centred at -0.5, which puts its upper face at height 0.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(200f, 1f, 200f));
        var duck = DuckPrefabs.Template(DuckEnum.Normal, Vector3.Zero).Create(null).GetComponent<Duck>()!;
        duck.transform.position = new Vector3(x, 3f, z);
        HitManager.Instance!.RegisterHittable(duck);
        world.Step(Hunt.Step);
        duck.OnHit();
        world.Run(3);
        // One landing sound in total: a splash together with a thud fails, and so does silence.
        var landed = Assert.Single(log.Of("Splash", "DuckThud"));
        Assert.Equal(expected, landed.clip);
        Assert.True(landed.pan < -0.3f, "heard on the left of a listener 6 m to its right");
        Assert.Equal(DuckState.Dead, duck.duckSM!.CurrentStateName);
    }

    [Theory]
    [InlineData(1.0f)]  // waits at home for the player to take the ducks
    [InlineData(2.0f)]  // delivers them into the box
    public void TheDogBarksTwiceWhenItComesHomeWithDucks(float delivery)
    {
        var yard = new DogYard(speed: 10f, capacity: 2f, delivery: delivery);
        var log = new HeardLog(yard.World);
        AudioRig.AddDogAudio(yard.Dog.gameObject);
        yard.DeadDuck(new Vector3(4, 0, 0));
        yard.PetAndWait();
        while (yard.State != DogStateEnum.Back) yard.World.Step(Hunt.Step);
        // The way out and the way back must be silent, so a bark on picking up the duck would fail
        // here.
        Assert.Empty(log.started);
        while (yard.State == DogStateEnum.Back) yard.World.Step(Hunt.Step);
        // The frame in which the dog left the Back state, and the one in which the first bark is
        // expected.
        double home = yard.World.Clock.FrameTime;
        yard.World.Run(1);
        var barks = log.started;
        Assert.Equal([SoundBank.DogBark, SoundBank.DogBark2], barks.Select(b => b.clip));
        Assert.Equal(home, barks[0].at, 3);
        // With a wait of 0.3 s the second bark may come up to one step late, but not early.
        Assert.InRange(barks[1].at - barks[0].at, 0.3 - 1e-6, 0.3 + Hunt.Step + 1e-6); // the wait ends on a frame
    }

    [Fact]
    public void ADogThatComesHomeEmptyDoesNotBark()
    {
        var yard = new DogYard(speed: 2f, capacity: 2f);
        var log = new HeardLog(yard.World);
        AudioRig.AddDogAudio(yard.Dog.gameObject);
        var duck = yard.DeadDuck(new Vector3(8, 0, 0));
        yard.PetAndWait();
        // Makes sure the dog has already set out for this duck; otherwise coming home empty would
        // prove nothing.
        Assert.Equal(DogStateEnum.MoveTo, yard.State);
        duck.PickUpDuck(); // the player was quicker
        while (yard.State != DogStateEnum.Idle) yard.World.Step(Hunt.Step);
        // One more second at home, in which a late bark would still be caught.
        yard.World.Run(1);
        Assert.Empty(log.started);
    }

    [Fact]
    public void AHuntersShotIsHeardFromWhereTheHunterStands()
    {
        var world = Hunt.NewWorld();
        var log = new HeardLog(world);
        new GameObject("Ears").AddComponent<AudioListener>();
        new GameObject("Hits").AddComponent<HitManager>();
        // The target stands at X = 0 and the hunter at X = -12, so a pan to the left can only come
        // from the hunter's place.
        Decoy.At(new Vector3(0f, 20f, 30f));
        var stats = new HunterPrefab.Stats
        {
            gunSpread = Hunt.Stat("gunSpread", 0.5f),
            bulletCountPerShoot = Hunt.Stat("bulletCountPerShoot", 1f),
            reloadMultiplier = Hunt.Stat("reloadMultiplier", 1f),
            hunterFrequency = Hunt.Stat("hunterFrequency", 1f),
        };
        HunterPrefab.Build("Hunter", new Vector3(-12f, 0f, 0f), 0f, stats);
        world.Run(1.5);
        var shots = log.Of(SoundBank.Gunshot).ToList();
        Assert.NotEmpty(shots);
        Assert.All(shots, s => Assert.True(s.pan < -0.5f, "on the left"));
        // 12 m off, with full loudness to 6 m: about half the shot's own volume.
        Assert.All(shots, s => Assert.InRange(s.volume, 0.3f, 0.45f));
    }

    [Fact]
    public void TheMusicFadesInLoopsOnTheMusicVolumeAndGoesOnFromTheMenuIntoTheHunt()
    {
        var world = new World();
        var log = new HeardLog(world);
        GameScenes.Register(world);
        // Set before the music starts, and left out of the source's own volume, which is checked
        // after the fade.
        AudioSystem.For(world).MusicVolume = 0.5f;
        world.Scenes.LoadSceneNow(GameScenes.Boot);
        world.RunFor(1, 0.02);
        Assert.Equal(GameScenes.Menu, SceneManager.GetActiveScene().name);
        var music = Assert.Single(log.Of(SoundBank.MarshTune));
        Assert.True(music.loop);
        Assert.Equal(0f, music.volume); // from silence
        var player = EngineObject.FindObjectOfType<MusicPlayer>()!;
        var source = player.source!;
        // On this bus the music follows the music volume and not the one for effects.
        Assert.Equal(AudioBus.Music, source.bus);
        world.RunFor(player.fadeInSeconds, 0.02);
        // The source reaches the rig's full level although the music volume is 0.5, so the fade
        // and the player's setting stay separate factors.
        Assert.Equal(AudioRig.MusicVolume, source.volume, 3);

        // Through the scene change: the same voice, not a second start.
        world.Scenes.LoadScene(GameScenes.Hunt);
        world.RunFor(1, 0.02);
        Assert.Equal(GameScenes.Hunt, SceneManager.GetActiveScene().name);
        Assert.Single(log.Of(SoundBank.MarshTune));
        Assert.True(source.isPlaying);
        Assert.Empty(world.HookExceptions);
    }
}
