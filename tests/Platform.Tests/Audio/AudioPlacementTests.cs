using System.Numerics;
using Marshfowl.Platform.Audio;

namespace Marshfowl.Platform.Tests.Audio;

/// <summary>Placed sources through the engine's mix: what the device is told as sources and listeners move.</summary>
public class AudioPlacementTests
{
    sealed class Rig
    {
        public readonly World world = new();
        public readonly SilentAudioBackend backend = new();
        public Rig() => AudioSystem.For(world).Backend = backend;

        public AudioSource Source(Vector3 at, float blend = 1f, AudioBus bus = AudioBus.Effects) =>
            new GameObject("src").AddComponent<AudioSource>(s =>
            {
                s.transform.position = at;
                s.clip = new AudioClip("clip", 1000, 1, new float[5000]);
                s.playOnAwake = false;
                s.spatialBlend = blend;
                s.minDistance = 5f;
                s.maxDistance = 100f;
                s.bus = bus;
            });

        public AudioListener Listener(Vector3 at, float yawDegrees = 0f)
        {
            var go = new GameObject("ears");
            go.transform.position = at;
            go.transform.eulerAngles = new Vector3(0f, yawDegrees, 0f);
            return go.AddComponent<AudioListener>();
        }

        public VoiceState Voice => Assert.Single(backend.Voices);
        public void Frame() => world.Step(0.02);
    }

    [Fact]
    public void AVoiceStartsPlacedAndFollowsItsSourceAndTheListener()
    {
        var rig = new Rig();
        rig.Listener(Vector3.Zero);
        var source = rig.Source(new Vector3(20f, 0f, 0f));
        source.Play();
        Assert.Equal((0.25f, 0.8f), (rig.Voice.Volume, rig.Voice.Pan)); // told at the start, not a frame later

        source.transform.position = new Vector3(-10f, 0f, 0f);
        rig.Frame();
        Assert.Equal(0.5f, rig.Voice.Volume, 3);
        Assert.Equal(-0.8f, rig.Voice.Pan, 3);

        // A newer listener facing the other way takes over: the source is now on its right.
        var turned = rig.Listener(Vector3.Zero, 180f);
        rig.Frame();
        Assert.Equal(0.8f, rig.Voice.Pan, 3);
        Assert.Same(turned, AudioSystem.For(rig.world).Listener);
        turned.enabled = false;
        rig.Frame();
        Assert.Equal(-0.8f, rig.Voice.Pan, 3);
    }

    [Fact]
    public void WithoutAListenerOrWithoutPlacingASourceIsHeardInTheMiddleAtItsVolume()
    {
        var rig = new Rig();
        var source = rig.Source(new Vector3(40f, 0f, 0f));
        source.volume = 0.6f;
        source.Play();
        Assert.Equal((0.6f, 0f), (rig.Voice.Volume, rig.Voice.Pan));

        var ears = rig.Listener(Vector3.Zero);
        rig.Frame();
        Assert.Equal(0.6f * 5f / 40f, rig.Voice.Volume, 3);
        // Made unplaced while playing: back to the middle at once.
        source.spatialBlend = 0f;
        rig.Frame();
        Assert.Equal((0.6f, 0f), (rig.Voice.Volume, rig.Voice.Pan));
        EngineObject.Destroy(ears.gameObject);
        rig.Frame();
        Assert.Null(AudioSystem.For(rig.world).Listener);
    }

    [Fact]
    public void MusicFollowsTheMusicVolumeAndEffectsTheEffectsVolume()
    {
        var rig = new Rig();
        var mix = AudioSystem.For(rig.world);
        var music = rig.Source(Vector3.Zero, blend: 0f, bus: AudioBus.Music);
        var effect = rig.Source(Vector3.Zero, blend: 0f);
        music.Play();
        effect.Play();
        mix.MasterVolume = 0.5f;
        mix.MusicVolume = 0.4f;
        mix.EffectsVolume = 0.8f;
        // The music's voice started first.
        float[] Heard() => rig.backend.Voices.OrderBy(v => v.Id).Select(v => v.Volume).ToArray();
        Assert.Equal([0.2f, 0.4f], Heard());
        // A source moved to the other bus while playing is mixed by that one's volume from the next frame.
        effect.bus = AudioBus.Music;
        rig.Frame();
        Assert.Equal([0.2f, 0.2f], Heard());
        mix.Muted = true;
        Assert.All(rig.backend.Voices, v => Assert.Equal(0f, v.Volume));
    }
}
