using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Rendering;
using UpgradeDatas;
using Vozoduzede;

namespace Scenes
{
    /// <summary>A hunter standing in the marsh: its own gun, its scheduler and a body that turns towards its shots.</summary>
    public static class HunterPrefab
    {
        /// <summary>The stats a hunter's gun and scheduler read; shared by every hunter of the scene.</summary>
        public sealed class Stats
        {
            public UpgradeValue? gunSpread;
            public UpgradeValue? bulletCountPerShoot;
            public UpgradeValue? reloadMultiplier;
            public UpgradeValue? hunterFrequency;
        }

        static readonly Color Coat = new(0.36f, 0.42f, 0.24f);
        static readonly Color Skin = new(0.93f, 0.76f, 0.6f);
        static readonly Color Hat = new(0.45f, 0.3f, 0.16f);
        static readonly Color Barrel = new(0.2f, 0.2f, 0.22f);

        /// <summary>A kick on each shot; the gun lowered while reloading.</summary>
        public static readonly AnimatorController Controller = new AnimatorController("Hunter")
            .State("Aim")
            .State("Shoot", new AnimationClip("Shoot", 0.35f).AddEvent(0f, "PlayAudioOneShot", "Shoot"))
            .State("Reload", new AnimationClip("Reload", 3f))
            .OnTrigger("Shoot", "Shoot")
            .OnTrigger("Reload", "Reload")
            .Then("Shoot", "Aim")
            .Then("Reload", "Aim");

        /// <summary>A hunter's reload at reload multiplier 1.</summary>
        public const float ReloadSeconds = 6f;

        /// <summary>Height of the gun above the feet; the hunter shoots from there.</summary>
        public const float GunHeight = 1.3f;

        /// <summary>A hunter whose feet stand at <paramref name="feet"/>, facing <paramref name="yawDegrees"/> at rest.</summary>
        public static GameObject Build(string name, Vector3 feet, float yawDegrees, Stats stats)
        {
            // Hooks wait until the whole hunter exists and its references are set.
            using var scope = World.Current.Construct();
            var root = new GameObject(name);
            root.transform.position = feet + new Vector3(0f, GunHeight, 0f);
            root.transform.eulerAngles = new Vector3(0f, yawDegrees, 0f);

            // The body turns on its own; the root keeps the hunter's rest facing for its first aim.
            var body = ModelKit.Pivot(root, "Body", new Vector3(0f, -GunHeight, 0f));
            ModelKit.Capsule(body, "Torso", new Vector3(0f, 0.9f, 0f), new Vector3(0.5f, 1.1f, 0.35f), Coat);
            ModelKit.Sphere(body, "Head", new Vector3(0f, 1.62f, 0f), new Vector3(0.3f), Skin);
            ModelKit.Cylinder(body, "Hat", new Vector3(0f, 1.8f, 0f), new Vector3(0.42f, 0.08f, 0.42f), Hat);
            var gunPivot = ModelKit.Pivot(body, "GunPivot", new Vector3(0.2f, 1.3f, 0.1f));
            ModelKit.Box(gunPivot, "Gun", new Vector3(0f, 0f, 0.35f), new Vector3(0.06f, 0.06f, 0.9f), Barrel);

            var gun = root.AddComponent<Gun>(g =>
            {
                g.gunSpread = stats.gunSpread;
                g.bulletCountPerShoot = stats.bulletCountPerShoot;
                g.reloadMultiplier = stats.reloadMultiplier;
                // Faster than the fastest hunter rate, so every step of that rate is a real shot.
                g.shootInterval = 0.25f;
            });
            // The controller wakes before the hunter: an enabled hunter tries its first shot at once.
            var animator = root.AddComponent<Animator>(a => a.controller = Controller);
            root.AddComponent<Recoil>(r => { r.animator = animator; r.target = gunPivot.transform; r.kickBack = 0.1f; r.kickAngle = 14f; });
            root.AddComponent<StateOffset>(s =>
            {
                s.animator = animator;
                s.target = gunPivot.transform;
                s.states = ["Reload"];
                s.eulerOffset = new Vector3(35f, 0f, 0f);
                s.positionOffset = new Vector3(0f, -0.15f, 0f);
            });
            var controller = root.AddComponent<HunterController>(c => c.hunterTransform = body.transform);
            var hunter = root.AddComponent<Hunter>(h =>
            {
                h.gun = gun;
                h.hunterFrequency = stats.hunterFrequency;
                // Long enough that a faster reload is worth buying for the hunters too.
                h.reloadTime = ReloadSeconds;
            });
            controller.hunter = hunter;
            AudioRig.AddHunterAudio(root);
            return root;
        }
    }
}
