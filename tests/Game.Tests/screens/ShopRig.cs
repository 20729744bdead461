using Inits;
using Marshfowl.Game.Tests.save;
using Marshfowl.Platform;
using Marshfowl.Platform.Audio;
using Marshfowl.Platform.UI;
using UpgradeDatas;
using Vozoduzede;

namespace Marshfowl.Game.Tests.screens;

/// <summary>
/// The small hunting scene of the save tests (managers, stats, tracks, box, real saving into a
/// temporary folder) plus an audio manager with the shop's sounds and a UI root with an
/// InitChild, so shop components are set up as the real scene sets them up.
/// </summary>
sealed class ShopRig : IDisposable
{
    public readonly TempData data = new();
    public readonly HuntingScene scene;
    public readonly SoundLog audio = new();
    public World world => scene.world;

    public ShopRig(Action<HuntingScene.Options>? configure = null)
    {
        EventSystems.EventBus.Clear();
        scene = HuntingScene.Build(configure);
        AudioSystem.For(scene.world).Backend = audio;
        using (scene.world.Construct())
        {
            var root = new GameObject("AudioManager");
            root.AddComponent<AudioManager>();
            foreach (var name in new[] { "Buy", "PointButton" })
            {
                var go = new GameObject(name);
                go.transform.SetParent(root.transform, false);
                go.AddComponent<AudioSource>(s =>
                {
                    s.clip = new AudioClip(name, 1000, 1, new float[2000]);
                    s.playOnAwake = false;
                });
            }
        }
    }

    /// <summary>Builds UI below a root carrying an InitChild; the hooks run when the builder returns.</summary>
    public T Ui<T>(Func<Transform, T> build)
    {
        using (world.Construct())
        {
            var canvas = UiFactory.Canvas("Canvas");
            canvas.gameObject.AddComponent<InitChild>();
            return build(canvas.transform);
        }
    }

    /// <summary>The first frame: the save record loads and gives the interface its first content.</summary>
    public ShopRig Start()
    {
        world.Step(0.02);
        return this;
    }

    /// <summary>Names of the sounds started since the last call.</summary>
    public List<string> TakeSounds()
    {
        var list = audio.started.ToList();
        audio.started.Clear();
        return list;
    }

    public static Button Button(string name, Transform parent)
    {
        var b = UiFactory.Button(name, parent, "", default, new System.Numerics.Vector2(160, 48), Color.white);
        return b;
    }

    public static Text Label(Button b) => b.GetComponentInChildren<Text>(includeInactive: true)!;

    public static Text TextOn(string name, Transform parent) => UiFactory.Text(name, parent, "");

    public static EnumUpgradeData Table(params (float value, int cost)[] levels) =>
        new() { upgradeDatas = levels.Select(l => new EnumUpgradeData.UpgradeData { value = l.value, cost = l.cost }).ToList() };

    /// <summary>The video the bridge asked for last, watched to its end by the host.</summary>
    public static void FinishLastVideo()
    {
        var bridge = AdManager.Instance;
        bridge.AdSuccessCallBack((bridge.type - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        EventSystems.EventBus.Clear();
        world.Shutdown();
        data.Dispose();
    }
}

/// <summary>A silent device that writes down the name of every clip it is asked to start.</summary>
sealed class SoundLog : IAudioBackend
{
    public readonly List<string> started = new();
    int next;

    public int StartVoice(AudioClip clip, double offset, float volume, float pitch, bool loop)
    {
        started.Add(clip.name);
        return ++next;
    }

    public void StopVoice(int voice) { }
    public void SetVoiceVolume(int voice, float volume) { }
    public void SetVoicePitch(int voice, float pitch) { }
    public void SetVoiceLoop(int voice, bool loop) { }
    public void Update() { }
}
