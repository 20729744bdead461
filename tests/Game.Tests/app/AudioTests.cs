/*
 * Drives the audio components through a world whose backend plays nothing but records voices and
 * start counts, and checks the synthesised sounds sample by sample. AudioWorld is the shared rig:
 * a test builds it first, hangs sources on objects, calls the component under test, steps time
 * with Frames, then reads the backend. The manager, group and animation-table tests compare clip
 * names, so their sources carry clips named to tell them apart. The SoundBank and loop tests need
 * no world and work on the raw samples. The last class joins both halves by checking that AudioRig
 * wires bank clips to the expected message names.
 */
using Marshfowl.Platform;
using Marshfowl.Platform.Audio;
using Vozoduzede;

namespace Marshfowl.Game.Tests.app;

/// <summary>A world with a silent backend that remembers its voices; the newest voice has the highest id.</summary>
sealed class AudioWorld
{
    public readonly World world = new();
    public readonly SilentAudioBackend backend = new();
    /// <summary>
    /// The silent backend is installed on construction, before a test can create a source, so that
    /// every later start in this world is recorded.
    /// </summary>
    public AudioWorld() => AudioSystem.For(world).Backend = backend;

    /// <summary>
    /// At 1000 samples a second in mono, one sample is one millisecond: 2.0 s gives 2000 samples.
    /// Rounding keeps a product that falls just under a whole number from losing a sample in the
    /// cast. The data is all zeros, so these clips serve for timing and identity, not for sound.
    /// </summary>
    public static AudioClip Clip(string name, double seconds = 1.0) => new(name, 1000, 1, new float[(int)Math.Round(seconds * 1000)]);

    /// <summary>
    /// The object and its clip get the same name, because AudioManager looks sources up by object
    /// name while Newest reports the clip name. playOnAwake is turned off so that StartCount and
    /// Voices reflect only the calls a test makes.
    /// </summary>
    public static AudioSource Source(Transform parent, string name, double seconds = 1.0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.AddComponent<AudioSource>(s => { s.clip = Clip(name, seconds); s.playOnAwake = false; });
    }

    /// <summary>
    /// Looks only at voices the backend still lists. A call that starts nothing leaves the previous
    /// name here, so a test that expects silence has to compare StartCount instead.
    /// </summary>
    public string? Newest => backend.Voices.OrderByDescending(v => v.Id).FirstOrDefault().Clip?.name;

    /// <summary>
    /// Steps are fixed at 0.02 s, so Frames(5) is 0.1 s and Frames(50) is one second; the expected
    /// times in the tests rest on this.
    /// </summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) world.Step(0.02); }
}

public class AudioManagerTests
{
    /// <summary>
    /// AudioManager
    ///   Nest / Buy (clip "nested")    first "Buy" in hierarchy order
    ///   Buy (clip "sibling")
    ///   Hidden (inactive) / Hum
    ///   Drop (2 s)
    /// </summary>
    static (AudioWorld rig, AudioManager manager) Build()
    {
        var rig = new AudioWorld();
        AudioManager manager;
        // The manager is added before its children exist, yet its table must hold them. The whole
        // tree is therefore built inside one Construct scope, and the table is read only after the
        // scope has closed.
        using (rig.world.Construct())
        {
            var root = new GameObject("AudioManager");
            manager = root.AddComponent<AudioManager>();
            var nest = new GameObject("Nest");
            nest.transform.SetParent(root.transform, false);
            // Both "Buy" sources have their clip replaced by one with a distinct name, since the
            // object name alone could not show which of the two the table kept.
            AudioWorld.Source(nest.transform, "Buy").clip = AudioWorld.Clip("nested");
            AudioWorld.Source(root.transform, "Buy").clip = AudioWorld.Clip("sibling");
            var hidden = new GameObject("Hidden");
            hidden.transform.SetParent(root.transform, false);
            hidden.SetActive(false);
            AudioWorld.Source(hidden.transform, "Hum");
            AudioWorld.Source(root.transform, "Drop", 2.0);
        }
        return (rig, manager);
    }

    [Fact]
    public void TableHoldsActiveSourcesByObjectNameAndTheFirstOfANameWins()
    {
        var (rig, manager) = Build();
        // Hum is missing because its parent is inactive, and the two Buy objects share one key.
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(["Buy", "Drop"], manager.audioSources.Keys.Order());
        manager.PlayAudio("Buy");
        // The second call restarts the same source, so there is still one voice; two would mean
        // that playing overlaps or that the sibling was used as well.
        manager.PlayAudio("Buy");
        Assert.Equal("nested", Assert.Single(rig.backend.Voices).Clip.name);
        Assert.Same(manager, AudioManager.Instance);

        // Sources made after creation are not looked up.
        AudioWorld.Source(manager.transform, "Late");
        manager.PlayAudio("Late");
        Assert.Single(rig.backend.Voices);
    }

    [Theory]
    [InlineData("Hum")]      // under an inactive child
    [InlineData("Nope")]
    [InlineData("")]
    [InlineData(null)]
    public void NamesNotInTheTableAreHarmless(string? name)
    {
        var (rig, manager) = Build();
        manager.PlayAudio(name!);
        manager.PlayAudio(name!, 0.5f);
        manager.StopAudio(name!);
        Assert.False(manager.IsPlaying(name!));
        // StartCount is checked rather than Voices, because StopAudio has already run and could
        // have removed a voice that was wrongly started.
        Assert.Equal(0, rig.backend.StartCount);
    }

    /// <summary>
    /// The second argument of PlayAudio is a position in the clip, not a wait: the sound starts
    /// immediately at 1.5 s. The true case first plays 0.1 s from the beginning, so the call must
    /// also move a source that is already running.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayingWithADelayStartsThatFarInAtOnce(bool alreadyPlaying)
    {
        var (rig, manager) = Build();
        var drop = manager.audioSources["Drop"]; // 2 s long
        if (alreadyPlaying) { manager.PlayAudio("Drop"); rig.Frames(5); }
        manager.PlayAudio("Drop", 1.5f);
        Assert.True(manager.IsPlaying("Drop"));
        Assert.Equal(1.5f, drop.time);
        Assert.Equal(1.5, Assert.Single(rig.backend.Voices).Offset, 6);
        // One frame takes the time from 1.50 to 1.52. After 23 more it is 1.98, still inside the 2
        // s clip, and the 25th frame reaches 2.00, where playing ends.
        rig.Frames(1);
        Assert.Equal(1.52, drop.time, 4);
        rig.Frames(23);
        Assert.True(manager.IsPlaying("Drop"));
        rig.Frames(1);
        Assert.False(manager.IsPlaying("Drop")); // the half second that was left
    }

    [Fact]
    public void ADelayPastTheEndOfTheClipPlaysNothing()
    {
        var (rig, manager) = Build();
        manager.PlayAudio("Buy", 1.5f); // the clip is 1 s long
        Assert.False(manager.IsPlaying("Buy"));
        Assert.Equal(0, rig.backend.StartCount);
    }

    [Fact]
    public void PlayRestartsAndStopSilences()
    {
        var (rig, manager) = Build();
        manager.PlayAudio("Drop");
        // Ten frames move the source to 0.2 s, so a time of 0 after the next call proves a restart
        // and not merely a source that never advanced.
        rig.Frames(10);
        manager.PlayAudio("Drop");
        Assert.Equal(0f, manager.audioSources["Drop"].time);
        // Counts both starts, although the restart leaves no second voice behind.
        Assert.Equal(2, rig.backend.StartCount);
        manager.StopAudio("Drop");
        Assert.False(manager.IsPlaying("Drop"));
        Assert.Empty(rig.backend.Voices);
    }

    [Fact]
    public void ACopyOfTheManagerBuildsItsOwnTable()
    {
        var (_, manager) = Build();
        var buy = manager.audioSources["Buy"];
        // The copy has its own child sources, so its table must be built from those. If it shared
        // or kept the first table, playing on the copy would sound the first manager's sources,
        // and destroying one would break the other.
        var copy = EngineObject.Instantiate(manager.gameObject).GetComponent<AudioManager>()!;
        Assert.NotSame(manager.audioSources, copy.audioSources);
        Assert.Same(buy, manager.audioSources["Buy"]);
        Assert.Equal(2, manager.audioSources.Count);
        Assert.NotSame(buy, copy.audioSources["Buy"]);
    }
}

public class AudioGroupTests
{
    /// <summary>
    /// Each name becomes a child source with a clip of that name, and a null becomes an empty slot
    /// in the list. Calling it with no arguments gives an empty list, not a null one.
    /// </summary>
    static (AudioWorld rig, AudioGroup group) Group(params string?[] variants)
    {
        var rig = new AudioWorld();
        var go = new GameObject("Quacks");
        var group = go.AddComponent<AudioGroup>();
        group.audioSources = variants.Select(v => v is null ? null : AudioWorld.Source(go.transform, v)).ToList();
        return (rig, group);
    }

    [Fact]
    public void PlaysVariantsInTurnWithAnIndependentOneShotTurn()
    {
        var (rig, group) = Group("1", "2", "3");
        var played = new List<string?>();
        // No frames pass between the calls, so the voices do not run out and the count below shows
        // restarts against overlaps.
        for (int i = 0; i < 5; i++) { group.Play(); played.Add(rig.Newest); }
        Assert.Equal(["1", "2", "3", "1", "2"], played);
        Assert.Equal(3, rig.backend.Voices.Count); // a variant played again restarts its own voice

        group.PlayOneShot();
        Assert.Equal("1", rig.Newest);
        group.PlayOneShot();
        Assert.Equal("2", rig.Newest);
        Assert.Equal(5, rig.backend.Voices.Count); // one-shots overlap what is playing
        // Both fields hold the slot to be played next. Five plays over three slots leave 5 mod 3 =
        // 2, and two one-shots leave 2, each counted without regard to the other.
        Assert.Equal((2, 2), (group.currentIndex, group.oneShotIndex));
    }

    [Fact]
    public void AnEmptySlotIsSkippedButTakesItsTurn()
    {
        var (rig, group) = Group("a", null, "c");
        var played = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            // On the empty slot's turn Newest would still answer "a", so the start count decides
            // whether this call played anything.
            int before = rig.backend.StartCount;
            group.Play();
            played.Add(rig.backend.StartCount > before ? rig.Newest : "-");
        }
        Assert.Equal(["a", "-", "c", "a"], played);
    }

    /// <summary>
    /// With three entries the valid indexes are 0 to 2, so 3 is the first one past the end, 5 lies
    /// further out and -2 is below the start.
    /// </summary>
    [Theory]
    [InlineData(5)]   // the list shrank below the index
    [InlineData(3)]
    [InlineData(-2)]
    public void AnIndexOutsideTheListStartsOver(int index)
    {
        var (rig, group) = Group("1", "2", "3");
        group.currentIndex = index;
        group.oneShotIndex = index;
        group.Play();
        Assert.Equal("1", rig.Newest);
        group.PlayOneShot();
        // Two voices carry clip "1": the one from Play and the one-shot on top of it. Both indexes
        // then stand at 1, so the reset turn played slot 0 and moved on as usual.
        Assert.Equal(2, rig.backend.Voices.Count(v => v.Clip.name == "1"));
        Assert.Equal((1, 1), (group.currentIndex, group.oneShotIndex));
    }

    [Fact]
    public void AMissingOrEmptyListDoesNothing()
    {
        var (rig, group) = Group();
        group.Play();
        group.PlayOneShot();
        // The list is first empty, where wrapping an index by the count would divide by zero, and
        // then null. Neither may throw or advance a turn.
        group.audioSources = null;
        group.Play();
        group.PlayOneShot();
        Assert.Equal(0, rig.backend.StartCount);
        Assert.Equal((0, 0), (group.currentIndex, group.oneShotIndex));
    }
}

public class AnimeAudioTests
{
    static (AudioWorld rig, AnimeAudio table, AudioSource step) Build()
    {
        var rig = new AudioWorld();
        AnimeAudio table;
        AudioSource step;
        // The messages are assigned after AddComponent returns, yet the lookup has to contain
        // them, so all of this stays within the Construct scope and the dictionary is read after
        // it.
        using (rig.world.Construct())
        {
            var go = new GameObject("Dog");
            step = AudioWorld.Source(go.transform, "step");
            var old = AudioWorld.Source(go.transform, "old");
            var groupGo = new GameObject("Barks");
            groupGo.transform.SetParent(go.transform, false);
            var group = groupGo.AddComponent<AudioGroup>();
            group.audioSources = [AudioWorld.Source(groupGo.transform, "bark1"), AudioWorld.Source(groupGo.transform, "bark2")];
            table = go.AddComponent<AnimeAudio>();
            table.audioMessages =
            [
                new() { audioName = "Step", audioSource = old },
                new() { audioName = "Bark", audioGroup = group },
                new() { audioName = "Step", audioSource = step },   // replaces the first
                new() { audioName = "Empty" },
            ];
        }
        return (rig, table, step);
    }

    [Fact]
    public void AnimationEventsPlayTheLaterEntryOfAName()
    {
        var (rig, table, step) = Build();
        // Four entries but three names, because the second "Step" takes the place of the first.
        Assert.Equal(3, table.audioMessageDict.Count);
        // SendMessage finds the method by its name as a string, the way an animation event does.
        // Renaming the method would still compile but would fail here.
        table.gameObject.SendMessage("PlayAudio", "Step");
        Assert.Equal("step", rig.Newest);
        rig.Frames(5);
        table.gameObject.SendMessage("PlayAudioOneShot", "Step");
        // The looked-up source and its one-shot share one clip, so they are counted by clip: one
        // voice from PlayAudio and one laid over it.
        Assert.Equal(2, rig.backend.Voices.Count(v => v.Clip == step.clip));
        Assert.Equal(0.1, step.time, 4); // the one-shot left the playing sound alone
        table.PlayAudio("Step");
        Assert.Equal(0f, step.time);
    }

    [Fact]
    public void GroupEntriesRotateThroughTheirGroup()
    {
        var (rig, table, _) = Build();
        var played = new List<string?>();
        table.PlayAudioGroup("Bark"); played.Add(rig.Newest);
        table.PlayAudioGroup("Bark"); played.Add(rig.Newest);
        // The one-shot answers "bark1" although the group has already moved past "bark2", because
        // one-shots keep their own turn.
        table.PlayAudioGroupOneShot("Bark"); played.Add(rig.Newest);
        Assert.Equal(["bark1", "bark2", "bark1"], played);
    }

    [Theory]
    [InlineData("PlayAudio", "Bark")]            // entry without a source
    [InlineData("PlayAudioOneShot", "Bark")]
    [InlineData("PlayAudioGroup", "Step")]       // entry without a group
    [InlineData("PlayAudioGroupOneShot", "Empty")]
    [InlineData("PlayAudio", "Nope")]
    [InlineData("PlayAudioGroup", null)]
    public void EntriesWithoutWhatTheCallNeedsDoNothing(string call, string? audioName)
    {
        var (rig, table, _) = Build();
        // Capture begins after the table is built, so only the calls under test can add lines. A
        // missing entry must be silent in the log as well as in the sound.
        using var cap = Log.Capture();
        switch (call)
        {
            case "PlayAudio": table.PlayAudio(audioName!); break;
            case "PlayAudioOneShot": table.PlayAudioOneShot(audioName!); break;
            case "PlayAudioGroup": table.PlayAudioGroup(audioName!); break;
            case "PlayAudioGroupOneShot": table.PlayAudioGroupOneShot(audioName!); break;
        }
        Assert.Equal(0, rig.backend.StartCount);
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void ACopiedObjectPlaysItsOwnSources()
    {
        var (_, table, step) = Build();
        var copy = EngineObject.Instantiate(table.gameObject).GetComponent<AnimeAudio>()!;
        // The entry was copied along with the object, and its source reference must now point to
        // the copied child. Were it still the first dog's source, the copy would make the wrong
        // animal step.
        var copiedStep = copy.audioMessageDict["Step"].audioSource!;
        Assert.NotSame(step, copiedStep);
        Assert.Same(copy.gameObject, copiedStep.transform.parent!.gameObject);
        Assert.Same(step, table.audioMessageDict["Step"].audioSource);
        copy.PlayAudio("Step");
        Assert.True(copiedStep.isPlaying);
        Assert.False(step.isPlaying);
    }
}

public class SoundBankTests
{
    /// <summary>
    /// One-shot sounds with their length in seconds. Together with Loops this is also the full list
    /// of names the bank may hold, so a new sound needs a row in one of the two.
    /// </summary>
    public static TheoryData<string, double> Lengths => new()
    {
        { SoundBank.PickUpDuck, 0.22 }, { SoundBank.DropDuck, 0.30 }, { SoundBank.Buy, 0.55 },
        { SoundBank.PointButton, 0.10 }, { SoundBank.Gunshot, 0.60 }, { SoundBank.Reload, 0.32 },
        { SoundBank.Quack1, 0.24 }, { SoundBank.Quack2, 0.30 }, { SoundBank.Quack3, 0.20 },
        { SoundBank.DogBark, 0.26 }, { SoundBank.DogBark2, 0.24 }, { SoundBank.Click, 0.05 }, { SoundBank.Wade, 0.34 },
        { SoundBank.Splash, 0.80 }, { SoundBank.DuckThud, 0.28 },
        { SoundBank.Bird1, 1.30 }, { SoundBank.Bird2, 1.10 }, { SoundBank.Bird3, 0.75 },
    };

    /// <summary>The loops: their length and channels (the beds are wide, the ponds' water is placed, so mono).</summary>
    public static TheoryData<string, double, int> Loops => new()
    {
        { SoundBank.Wind, 17.0, 2 }, { SoundBank.Water, 11.0, 1 }, { SoundBank.MarshTune, 48.0, 2 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EverySoundIsAudibleUnclippedAndOfItsLength(string name, double seconds)
    {
        var clip = SoundBank.Get(name)!;
        Assert.Equal(name, clip.name);
        Assert.Equal((1, SoundBank.SampleRate), (clip.channels, clip.frequency));
        Assert.Equal(seconds, clip.lengthSeconds, 3);
        var pcm = clip.data;
        // The peak catches clipping and sounds that are too small, while the energy gives the root
        // mean square, which catches a sound that is one spike and otherwise nearly silent.
        float peak = 0;
        double energy = 0;
        foreach (var v in pcm)
        {
            Assert.True(float.IsFinite(v));
            peak = Math.Max(peak, Math.Abs(v));
            energy += v * v;
        }
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(Math.Sqrt(energy / pcm.Length) > 0.03, "too quiet");
        // Edges fade to nothing, so starting or cutting a sound does not click.
        Assert.InRange(Math.Abs(pcm[0]), 0f, 0.01f);
        Assert.InRange(Math.Abs(pcm[^1]), 0f, 0.01f);
    }

    [Fact]
    public void TheBankKnowsExactlyItsSoundsAndBuildsEachOnce()
    {
        // Compares the sorted names both ways: a bank sound without a row fails just as a row
        // without a sound does.
        Assert.Equal(Lengths.Select(row => (string)row[0]).Concat(Loops.Select(row => (string)row[0])).Order(), SoundBank.Names.Order());
        Assert.Same(SoundBank.Get(SoundBank.Buy), SoundBank.Get(SoundBank.Buy));
        Assert.Null(SoundBank.Get("Moo"));
        // The quacks differ in length, so comparing whole arrays would find them unequal even if
        // they shared their samples. Equal prefixes of 5000 samples make the check meaningful; a
        // quack shorter than that would make AsSpan throw.
        var quacks = SoundBank.Quacks.Select(q => SoundBank.Get(q)!.data.ToArray()).ToArray();
        Assert.False(quacks[0].AsSpan(0, 5000).SequenceEqual(quacks[1].AsSpan(0, 5000)));
        Assert.False(quacks[1].AsSpan(0, 5000).SequenceEqual(quacks[2].AsSpan(0, 5000)));
    }
}

public class SoundLoopTests
{
    [Theory]
    [MemberData(nameof(SoundBankTests.Loops), MemberType = typeof(SoundBankTests))]
    public void EveryLoopJoinsItsEndToItsStartWithoutASeamAndNeverClips(string name, double seconds, int channels)
    {
        var clip = SoundBank.Get(name)!;
        Assert.Equal((channels, SoundBank.SampleRate), (clip.channels, clip.frequency));
        Assert.Equal(seconds, clip.lengthSeconds, 3);
        var pcm = clip.data;
        int frames = clip.samples;
        // Samples are interleaved, so frame i of channel c is at i * channels + c. Each channel is
        // judged alone, since a jump in one could be hidden by averaging it with the other.
        for (int c = 0; c < channels; c++)
        {
            // The step from one frame to the next, everywhere, against the step from the last frame round to the first.
            double steps = 0, peak = 0;
            for (int i = 1; i < frames; i++)
            {
                double d = pcm[i * channels + c] - pcm[(i - 1) * channels + c];
                steps += d * d;
                peak = Math.Max(peak, Math.Abs(pcm[i * channels + c]));
            }
            // The root mean square of the steps between neighbouring frames, of which there are
            // frames - 1. With a typical step of 0.01, the wrap from last frame to first may be up
            // to 0.04.
            double typical = Math.Sqrt(steps / (frames - 1));
            double seam = Math.Abs(pcm[c] - pcm[(frames - 1) * channels + c]);
            Assert.True(seam < 4 * typical, $"{name} channel {c}: the loop jumps {seam:0.0000} where a step is about {typical:0.0000}");
            // The small allowance is needed because 0.8 stored as a float is slightly larger than
            // 0.8 as a double.
            Assert.InRange(peak, 0.3, 0.8 + 1e-6);
        }
        // No second in it is silent: a bed or a tune that drops out is heard as a fault.
        for (int second = 0; second < (int)seconds; second++)
        {
            double energy = 0;
            // Covers one second across all channels together, which is why the mean divides by the
            // sample rate times the channel count.
            for (int i = second * SoundBank.SampleRate * channels; i < (second + 1) * SoundBank.SampleRate * channels; i++) energy += pcm[i] * pcm[i];
            Assert.True(Math.Sqrt(energy / (SoundBank.SampleRate * channels)) > 0.02, $"{name} is nearly silent in second {second}");
        }
    }

    [Theory]
    [InlineData(110.0)]
    [InlineData(440.0)]
    [InlineData(987.77)]   // the tune's highest note
    [InlineData(1318.5)]
    public void APluckedStringSoundsAtItsPitch(double frequency)
    {
        // The fixed seed makes each run render the same string, so a result near the limit does
        // not come and go.
        var pluck = new Synth.PluckedString(frequency, 0.5, 3, seed: 3);
        var x = new double[SoundBank.SampleRate * 2];
        for (int i = 0; i < x.Length; i++) x[i] = pluck.Next();
        // The strongest frequency near the note, by a windowed scan in 0.02 Hz steps after the attack.
        double best = 0, found = 0;
        int from = SoundBank.SampleRate / 10;
        // The scan covers 2 percent either side, roughly 34 cents, and a pitch beyond that still
        // fails because the best match then lies far from the note. At 110 Hz a 0.02 Hz step is
        // about 0.3 cents, fine enough for the 3-cent limit.
        for (double f = frequency * 0.98; f < frequency * 1.02; f += 0.02)
        {
            double re = 0, im = 0;
            // Taking every second sample halves the work. The angle is computed from i itself, so
            // the skipped samples do not shift the measured frequency.
            for (int i = from; i < x.Length; i += 2)
            {
                // A Hann window, rising from 0 to 1 and back to 0, so that the cut ends of the
                // recording do not smear the peak.
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - from) / (x.Length - from));
                double a = 2 * Math.PI * f * i / SoundBank.SampleRate;
                // Correlating with both cosine and sine makes the strength independent of the
                // phase at which the string happens to be.
                re += w * x[i] * Math.Cos(a);
                im += w * x[i] * Math.Sin(a);
            }
            if (re * re + im * im > best) { best = re * re + im * im; found = f; }
        }
        // A cent is a hundredth of a semitone. For 440 Hz, a peak at 440.5 is about 2 cents off
        // and passes, while 441 is about 3.9 and fails.
        double cents = 1200 * Math.Log2(found / frequency);
        Assert.True(Math.Abs(cents) < 3, $"{frequency} Hz sounds {cents:0.0} cents off");
    }
}

public class AudioRigTests
{
    [Fact]
    public void ManagerHasTheGameSoundsReadyAndSilent()
    {
        var rig = new AudioWorld();
        var manager = AudioRig.CreateManager();
        Assert.Equal(["Buy", "DropDuck", "PickUpDuck", "PointButton", "Wade"], manager.audioSources.Keys.Order());
        foreach (var (name, source) in manager.audioSources) Assert.Same(SoundBank.Get(name), source.clip);
        // Two frames pass before the count is read, so a source that starts by itself would show
        // up.
        rig.Frames(2);
        Assert.Equal(0, rig.backend.StartCount);
        AudioManager.Instance!.PlayAudio("PickUpDuck");
        Assert.Equal("PickUpDuck", rig.Newest);
    }

    [Fact]
    public void CreatureAndGunTablesAnswerTheirAnimationEvents()
    {
        var rig = new AudioWorld();
        var duck = new GameObject("Duck");
        AudioRig.AddDuckAudio(duck);
        var gun = new GameObject("Gun");
        AudioRig.AddGunAudio(gun);
        var dog = new GameObject("Dog");
        AudioRig.AddDogAudio(dog);

        var heard = new List<string?>();
        // One message per quack, so the group has to go through its variants in the order of
        // SoundBank.Quacks without repeating one.
        foreach (var _ in SoundBank.Quacks) { duck.SendMessage("PlayAudioGroupOneShot", "Quack"); heard.Add(rig.Newest); }
        gun.SendMessage("PlayAudioOneShot", "Shoot"); heard.Add(rig.Newest);
        gun.SendMessage("PlayAudio", "Reload"); heard.Add(rig.Newest);
        gun.SendMessage("PlayAudioOneShot", "Shell"); heard.Add(rig.Newest);
        dog.SendMessage("PlayAudio", "Bark"); heard.Add(rig.Newest);
        // The message names differ from the clip names: "Shoot" gives Gunshot, "Shell" gives Click
        // and "Bark" gives DogBark. Renaming an entry in AudioRig breaks the animation events that
        // send it.
        Assert.Equal([.. SoundBank.Quacks, SoundBank.Gunshot, SoundBank.Reload, SoundBank.Click, SoundBank.DogBark], heard);
    }
}
