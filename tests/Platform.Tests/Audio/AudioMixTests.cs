/*
 * Checks that a voice's loudness is the product of the source's own volume, the master volume and
 * the effects volume, and zero while muted. Rig builds a fresh world whose audio goes to a silent
 * backend, and Sounding reads the volume from that backend's one voice. The world must exist
 * before the source is made, because the GameObject is not told which world it joins.
 */
using Marshfowl.Platform.Audio;

namespace Marshfowl.Platform.Tests.Audio;

public class AudioMixTests
{
    /// <summary>
    /// 2000 mono samples at 1000 Hz last 2 s; the tests here step no frames, so the voice cannot
    /// run out.
    /// </summary>
    static AudioClip Clip() => new("clip", 1000, 1, new float[2000]);

    static (World world, SilentAudioBackend backend, AudioSource source) Rig(float volume)
    {
        var world = new World();
        var backend = new SilentAudioBackend();
        AudioSystem.For(world).Backend = backend;
        var source = new GameObject("s").AddComponent<AudioSource>(s => { s.clip = Clip(); s.playOnAwake = false; s.volume = volume; });
        return (world, backend, source);
    }

    static float Sounding(SilentAudioBackend b) => Assert.Single(b.Voices).Volume;

    // Volumes set before a sound starts and while it sounds give the same loudness.
    [Theory]
    [InlineData(0.8f, 1f, 1f, false, 0.8f)]
    [InlineData(0.8f, 0.5f, 1f, false, 0.4f)]
    [InlineData(0.8f, 0.5f, 0.5f, false, 0.2f)]
    [InlineData(1f, 2f, -1f, false, 0f)]     // out of range: clamped
    [InlineData(0.8f, 0.5f, 0.5f, true, 0f)]
    public void MasterEffectsAndMuteScaleEveryVoice(float sourceVolume, float master, float effects, bool muted, float heard)
    {
        var (world, before, early) = Rig(sourceVolume);
        var mix = AudioSystem.For(world);
        mix.MasterVolume = master;
        mix.EffectsVolume = effects;
        mix.Muted = muted;
        early.Play();
        Assert.Equal(heard, Sounding(before), 4);

        // The second rig plays first and sets the mix afterwards, so the new values must reach a
        // voice that is already sounding.
        var (world2, during, late) = Rig(sourceVolume);
        late.Play();
        var mix2 = AudioSystem.For(world2);
        mix2.MasterVolume = master;
        mix2.EffectsVolume = effects;
        mix2.Muted = muted;
        Assert.Equal(heard, Sounding(during), 4);
    }

    [Fact]
    public void UnmutingBringsBackTheVolumesAndASourcesOwnChangeKeepsTheMix()
    {
        var (world, backend, source) = Rig(0.6f);
        var mix = AudioSystem.For(world);
        mix.MasterVolume = 0.5f;
        source.Play();
        mix.Muted = true;
        Assert.Equal(0f, Sounding(backend));
        // While muted the source's new volume is kept but not heard; unmuting gives 1 × 0.5 = 0.5,
        // not the 0.3 that the old volume of 0.6 would give.
        source.volume = 1f;
        Assert.Equal(0f, Sounding(backend));
        mix.Muted = false;
        Assert.Equal(0.5f, Sounding(backend), 4);
    }
}
