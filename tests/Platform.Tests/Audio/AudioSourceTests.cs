/*
 * Checks how AudioSource starts, advances, changes and ends its voices, as seen both on the source
 * and in a SilentAudioBackend that records them. Each Rig ties a fresh World to its own backend
 * before any source exists; tests then call the source and step the world by exact amounts, so
 * playback positions can be worked out by hand. Clips run at 1000 samples a second in one channel,
 * which makes a sample a millisecond. Checks made without stepping in between require the change
 * to reach the backend at once.
 */
using Marshfowl.Platform.Audio;

namespace Marshfowl.Platform.Tests.Audio;

// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class AudioSourceTests
{
    sealed class Rig
    {
        public readonly World world = new();
        public readonly SilentAudioBackend backend = new();
        public Rig() => AudioSystem.For(world).Backend = backend;

        public AudioSource Source(AudioClip? clip, bool loop = false, float pitch = 1f, string name = "src") =>
            new GameObject(name).AddComponent<AudioSource>(s =>
            {
                s.clip = clip;
                // Must be set inside this setup callback: left at its default, the source would
                // already be playing when AddComponent returns, and StartCount would be off by
                // one.
                s.playOnAwake = false;
                s.loop = loop;
                s.pitch = pitch;
            });

        public void Frames(int n, double dt = 0.02)
        {
            for (int i = 0; i < n; i++) world.Step(dt);
        }
    }

    /// <summary>A clip of exactly <paramref name="seconds"/> at 1 kHz with a little signal in it.</summary>
    static AudioClip Clip(double seconds, string name = "clip")
    {
        // Rounding rather than truncating keeps the length exact when the product lands just below
        // a whole number.
        var pcm = new float[(int)Math.Round(seconds * 1000)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = 0.25f * MathF.Sin(i * 0.3f);
        return new AudioClip(name, 1000, 1, pcm);
    }

    [Theory]
    [InlineData(0.02, 1f, 25)]
    [InlineData(1.0 / 60, 1f, 30)]
    [InlineData(0.02, 2f, 13)]     // 12.5 frames of sound at double speed: over on the 13th
    [InlineData(0.1, 0.5f, 10)]
    public void ClipEndsOnTheFrameItsLengthIsUsedUp(double dt, float pitch, int frames)
    {
        var rig = new Rig();
        var src = rig.Source(Clip(0.5), pitch: pitch);
        src.Play();
        // Stopping one frame short proves the clip doesn't end early. Where the steps divide the
        // length evenly, as in 25 * 0.02 = 0.5, the last frame must end it even if the sum rounds
        // to a hair less.
        rig.Frames(frames - 1, dt);
        Assert.True(src.isPlaying);
        Assert.Single(rig.backend.Voices);
        rig.Frames(1, dt);
        Assert.False(src.isPlaying);
        Assert.Empty(rig.backend.Voices);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void LoopingClipWrapsAroundAndKeepsItsVoice()
    {
        var rig = new Rig();
        var src = rig.Source(Clip(0.5), loop: true);
        src.Play();
        // 1.2 s of a 0.5 s loop is two full rounds plus 0.2 s, and StartCount stays at 1 because
        // wrapping must not start a new voice.
        rig.Frames(60); // 1.2 s
        Assert.True(src.isPlaying);
        Assert.Equal(0.2, src.time, 4);
        Assert.Equal(1, rig.backend.StartCount);
        // Clearing the flag must reach the sounding voice without a restart. From 0.2 s there are
        // 0.3 s left, which is exactly the 15 frames run next.
        src.loop = false;
        Assert.False(Assert.Single(rig.backend.Voices).Loop);
        rig.Frames(15);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void PlayingAgainRestartsFromTheBeginningWithOneVoice()
    {
        var rig = new Rig();
        var src = rig.Source(Clip(0.5));
        src.Play();
        rig.Frames(10);
        Assert.Equal(0.2, src.time, 4);
        // A second Play replaces the voice instead of adding one: StartCount grows to 2 while only
        // one voice remains, back at offset 0.
        src.Play();
        Assert.Equal(0f, src.time);
        var voice = Assert.Single(rig.backend.Voices);
        Assert.Equal(0.0, voice.Offset);
        Assert.Equal(2, rig.backend.StartCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PositionSetBeforePlayStartsThereAtOnce(bool alreadyPlaying)
    {
        var rig = new Rig();
        var src = rig.Source(Clip(2.0));
        if (alreadyPlaying) { src.Play(); rig.Frames(10); }
        // A position set explicitly must survive the next Play, even on a source already playing,
        // where Play alone would go back to 0.
        src.time = 1.5f;
        src.Play();
        Assert.True(src.isPlaying);
        Assert.Equal(1.5f, src.time);
        Assert.Equal(1.5, Assert.Single(rig.backend.Voices).Offset, 6);
        rig.Frames(1);
        Assert.Equal(1.52, src.time, 4);
        // With the one frame above this makes 25 frames, 0.5 s, which takes the 2 s clip from 1.5
        // s to its end.
        rig.Frames(24);
        Assert.False(src.isPlaying); // 0.5 s were left
    }

    [Theory]
    [InlineData(-3f, false, 0.0)]
    [InlineData(float.NaN, false, 0.0)]
    [InlineData(9f, false, null)]  // past the end: nothing left to play
    [InlineData(9f, true, 0.0)]    // a loop starts over
    public void PositionsOutsideTheClipAreKeptInside(float position, bool loop, double? expectedOffset)
    {
        var rig = new Rig();
        var src = rig.Source(Clip(0.5), loop: loop);
        src.time = position;
        src.Play();
        // A null expected offset means that Play must start nothing at all, so both the source and
        // the backend are checked for silence.
        Assert.Equal(expectedOffset is not null, src.isPlaying);
        if (expectedOffset is double offset) Assert.Equal(offset, Assert.Single(rig.backend.Voices).Offset);
        else Assert.Empty(rig.backend.Voices);
    }

    [Fact]
    public void OneShotsOverlapAndRunToTheirOwnEnd()
    {
        var rig = new Rig();
        var src = rig.Source(Clip(1.0, "music"));
        var shot = Clip(0.1, "shot");
        src.Play();
        rig.Frames(5);
        src.PlayOneShot(shot);
        src.PlayOneShot(shot, 0.5f);
        Assert.Equal(3, rig.backend.Voices.Count);
        // Sorted so that the check doesn't depend on the order in which the backend lists its
        // voices.
        Assert.Equal([0.5f, 1f], rig.backend.Voices.Where(v => v.Clip == shot).Select(v => v.Volume).Order());
        Assert.Equal(0.1, src.time, 4); // one-shots leave the own voice where it was
        // These 0.1 s use up both shots together, while the 1 s clip is only at 0.2 s and goes on.
        rig.Frames(5);
        Assert.Single(rig.backend.Voices);
        Assert.True(src.isPlaying);

        // Ends the own voice first, so that isPlaying can be true only because of the shot.
        src.Stop();
        src.PlayOneShot(shot);
        Assert.True(src.isPlaying); // a lone one-shot counts as playing
        rig.Frames(5);
        Assert.False(src.isPlaying);
    }

    public static TheoryData<string> Silencers => new() { "Stop", "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void StoppingDisablingOrDestroyingSilencesEveryVoice(string how)
    {
        var rig = new Rig();
        // A loop can't end by itself and the 0.5 s shot is only 0.06 s in after three frames, so
        // silence afterwards must come from the action under test.
        var src = rig.Source(Clip(1.0), loop: true);
        src.Play();
        src.PlayOneShot(Clip(0.5));
        rig.Frames(3);
        switch (how)
        {
            case "Stop": src.Stop(); break;
            case "disable": src.enabled = false; break;
            case "deactivate": src.gameObject.SetActive(false); break;
            // Destroying is given one frame to take effect; the other three ways must silence the
            // voices at once. The source isn't read after this case.
            case "destroy": EngineObject.Destroy(src.gameObject); rig.Frames(1); break;
        }
        Assert.Empty(rig.backend.Voices);
        Assert.Equal(0, AudioSystem.For(rig.world).ActiveVoiceCount);
        if (how == "destroy") return;
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void PlayingADisabledSourceWarnsAndPlaysNothing()
    {
        var rig = new Rig();
        var src = rig.Source(Clip(1.0));
        src.enabled = false;
        using var cap = Log.Capture();
        src.Play();
        src.PlayOneShot(src.clip);
        // One warning for each of the two refused calls.
        Assert.Equal(2, cap.Warnings.Count());
        Assert.False(src.isPlaying);
        Assert.Equal(0, rig.backend.StartCount);
    }

    [Fact]
    public void PlaybackFollowsRealTimeWhenTheGameIsPaused()
    {
        var rig = new Rig();
        var src = rig.Source(Clip(1.0));
        src.Play();
        Marshfowl.Platform.Time.pause.Hold(this);
        // The steps still pass 0.02 s each, so ten of them must advance the sound by 0.2 s despite
        // the hold on game time.
        rig.Frames(10);
        Assert.Equal(0.2, src.time, 4);
    }

    [Fact]
    public void PlayOnAwakePlaysWhenEnabledAndCopiesKeepTheirSettings()
    {
        var rig = new Rig();
        var clip = Clip(1.0);
        // playOnAwake is left at its default here, so the source sounds as soon as it is added,
        // with the settings given in the callback.
        var src = new GameObject("auto").AddComponent<AudioSource>(s => { s.clip = clip; s.volume = 0.3f; s.pitch = 1.5f; });
        Assert.True(src.isPlaying);
        var copy = EngineObject.Instantiate(src);
        Assert.Same(clip, copy.clip);
        Assert.Equal((0.3f, 1.5f), (copy.volume, copy.pitch));
        Assert.True(copy.isPlaying);
        Assert.Equal(2, rig.backend.Voices.Count);
        copy.Stop();
        Assert.True(src.isPlaying); // copies have voices of their own
        Assert.All(rig.backend.Voices, v => Assert.Equal((0.3f, 1.5f), (v.Volume, v.Pitch)));
    }

    [Fact]
    public void ChangingVolumeOrPitchReachesVoicesAlreadySounding()
    {
        var rig = new Rig();
        var src = rig.Source(Clip(1.0));
        src.Play();
        src.PlayOneShot(Clip(1.0), 0.5f);
        src.volume = 0.8f;
        src.pitch = 2f;
        // The one-shot's own scale multiplies the source's volume, 0.5 * 0.8 = 0.4, while the own
        // voice takes 0.8. No frame is run, so the setters themselves must pass the change on.
        Assert.Equal([0.4f, 0.8f], rig.backend.Voices.Select(v => v.Volume).Order());
        Assert.All(rig.backend.Voices, v => Assert.Equal(2f, v.Pitch));
        // Volumes above 1 are cut to 1.
        src.volume = 7f;
        Assert.Equal(1f, src.volume);
    }

    [Fact]
    public void SwitchingBackendsCarriesVoicesOverAtTheirPositions()
    {
        var rig = new Rig();
        var src = rig.Source(Clip(1.0));
        src.Play();
        rig.Frames(10);
        var next = new SilentAudioBackend();
        AudioSystem.For(rig.world).Backend = next;
        Assert.Empty(rig.backend.Voices);
        // The new backend gets the voice at the 0.2 s already played, not from the start. The 40
        // frames below add 0.8 s and so end the 1 s clip on time.
        Assert.Equal(0.2, Assert.Single(next.Voices).Offset, 4);
        rig.Frames(40);
        Assert.False(src.isPlaying);
        Assert.Empty(next.Voices);
    }

    [Fact]
    public void ManySoundsStartedInOneFrameAllocateNothing()
    {
        // A first world warms the code and the backend's table; the second starts from its own
        // spare voices only.
        var warm = new Rig();
        var clip = Clip(0.1);
        var sources = new AudioSource[24];
        for (int i = 0; i < sources.Length; i++) sources[i] = warm.Source(clip);
        // 24 sources with two voices each put 48 voices in the backend, twice what the measured
        // part needs. The ten frames after it outlast the 0.1 s clip, so all of them have ended
        // before the backend is used again.
        foreach (var s in sources) { s.PlayOneShot(clip); s.Play(); }
        warm.Frames(10);

        var world = new World();
        AudioSystem.For(world).Backend = warm.backend;
        for (int i = 0; i < sources.Length / 2; i++)
            sources[i] = new GameObject("src").AddComponent<AudioSource>(s => { s.clip = clip; s.playOnAwake = false; });
        // Runs the new sources' first frame before measuring, so that its setup costs aren't
        // counted.
        world.Step(0.02);
        // The counter covers this thread only. Creating sources, their callbacks and the
        // assertions all stay outside the measured stretch, because they allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < sources.Length / 2; i++) { sources[i].PlayOneShot(clip); sources[i].Play(); }
        world.Step(0.02);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Twelve sources with two voices each make 24, which equals the array's length; this shows
        // that every sound really started while nothing was allocated.
        Assert.Equal(sources.Length, warm.backend.Voices.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// In turn: no sample rate, no channels, and 3 samples that can't be shared evenly between 2
    /// channels.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10)]
    [InlineData(1000, 0, 10)]
    [InlineData(1000, 2, 3)]
    public void ClipsRejectShapesThatAreNotSound(int frequency, int channels, int samples)
    {
        // ThrowsAny also accepts types derived from ArgumentException, so the cases may throw
        // different ones.
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", frequency, channels, new float[samples]));
    }

    [Fact]
    public void ClipLengthComesFromFramesNotSamples()
    {
        // 4000 values in 2 channels are 2000 frames, and at 4000 frames a second they last 0.5 s.
        var clip = new AudioClip("stereo", 4000, 2, new float[4000]);
        Assert.Equal((2000, 0.5f), (clip.samples, clip.length));
    }
}
