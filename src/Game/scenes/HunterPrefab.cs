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
            body.AddComponent<MeshRenderer>(r => r.mesh = HunterModel.Figure);
            // The arms and the gun: they aim (pitch) at the shoulders, drop to reload and kick on a
            // shot, each on its own joint so the three add up.
            var aim = ModelKit.Pivot(body, "GunPivot", HunterModel.Shoulders);
            var reload = ModelKit.Pivot(aim, "Reload", Vector3.Zero);
            var kick = ModelKit.Mesh(reload, "Gun", HunterModel.ArmsAndGun, Vector3.Zero);
            var flash = ModelKit.Mesh(kick, "MuzzleFlash", FlashModel.Flash, HunterModel.Muzzle, surface: Surface.Glow);
            // Larger than life: it must read from where the player stands.
            flash.transform.localScale = new Vector3(1.7f);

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
            root.AddComponent<Recoil>(r => { r.animator = animator; r.target = kick.transform; r.kickBack = 0.09f; r.kickAngle = 13f; r.duration = 0.35f; });
            root.AddComponent<StateOffset>(s =>
            {
                s.animator = animator;
                s.target = reload.transform;
                s.states = ["Reload"];
                s.eulerOffset = new Vector3(38f, 0f, 0f);
                s.positionOffset = new Vector3(0f, -0.12f, 0.05f);
            });
            root.AddComponent<MuzzleFlash>(m => { m.gun = gun; m.flash = flash; });
            root.AddComponent<BlobShadow>(b => { b.radius = 0.45f; b.strength = 0.5f; b.groundHeight = feet.Y; });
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
            root.AddComponent<HunterAim>(p => { p.animator = animator; p.hunter = hunter; p.target = aim.transform; });
            return root;
        }
    }
}
