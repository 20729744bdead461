/*
 * Builds the gun in two halves: the Gun component on the camera, and a model under the camera with
 * the Animator, recoil, muzzle flash, reload pose and sounds. GunController holds both the gun and
 * the Animator and so joins the halves. The build returns both, so a caller can hide the model
 * without touching the gun. State names in the controller are repeated as strings in the build and
 * must be kept equal.
 */
using System.Numerics;
using Marshfowl.Platform;
using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Rendering;
using UpgradeDatas;
using Vozoduzede;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Scenes
{
    /// <summary>
    /// The player's gun: the gun itself on the camera (it must keep working while its model is
    /// hidden), and the model in hand with recoil, a lowered pose while reloading and its sounds.
    /// </summary>
    public static class GunRig
    {
        /// <summary>
        /// Shoot returns to Idle through Then, but Reload loops and needs the ReloadFinish trigger
        /// to end. That trigger is tied to Reload, so it does not cut a Shoot short.
        /// ReloadMultiplier scales the reload's speed: at 2, a one-second pass takes half a second.
        /// </summary>
        public static readonly AnimatorController Controller = new AnimatorController("PlayerGun")
            .State("Idle")
            .State("Shoot", new AnimationClip("Shoot", 0.3f).AddEvent(0f, "PlayAudioOneShot", "Shoot"))
            .State("Reload", new AnimationClip("Reload", 1f, loop: true).AddEvent(0.35f, "PlayAudio", "Reload"), speedParameter: "ReloadMultiplier")
            .OnTrigger("Shoot", "Shoot")
            .Then("Shoot", "Idle")
            .OnTrigger("Reload", "Reload")
            .OnTrigger("ReloadFinish", "Idle", from: "Reload");

        public sealed record Parts(Gun Gun, GameObject Model);

        public static Parts Build(GameObject camera, UpgradeValue? spread, UpgradeValue? budget, UpgradeValue? reload)
        {
            using var scope = World.Current.Construct();
            var gun = camera.AddComponent<Gun>(g =>
            {
                g.gunSpread = spread;
                g.bulletCountPerShoot = budget;
                g.reloadMultiplier = reload;
            });

            // Low on the right, so the lower middle of the view (where dead ducks lie) stays clear.
            var model = Pivot(camera, "GunInHand", new Vector3(0.27f, -0.25f, 0.5f));
            model.transform.localScale = new Vector3(0.6f);
            var metal = new Color(0.22f, 0.23f, 0.25f);
            var wood = new Color(0.5f, 0.32f, 0.18f);
            // The shapes and the flash hang from this inner pivot, which Recoil moves, so a kick
            // adds to whatever pose the model itself has.
            var kick = Pivot(model, "Kick", Vector3.Zero);
            Box(kick, "Stock", new Vector3(0f, -0.03f, -0.22f), new Vector3(0.08f, 0.12f, 0.36f), wood);
            Box(kick, "Receiver", new Vector3(0f, 0f, 0.02f), new Vector3(0.085f, 0.09f, 0.2f), metal);
            Cylinder(kick, "Barrel", new Vector3(0f, 0.02f, 0.42f), new Vector3(0.045f, 0.62f, 0.045f), metal, new Vector3(90f, 0f, 0f));
            Cylinder(kick, "Tube", new Vector3(0f, -0.035f, 0.3f), new Vector3(0.04f, 0.4f, 0.04f), Shade(metal, 1.2f), new Vector3(90f, 0f, 0f));
            Box(kick, "Grip", new Vector3(0f, -0.035f, 0.28f), new Vector3(0.07f, 0.06f, 0.16f), Shade(wood, 0.85f));

            // The barrel is 0.62 long and centred at 0.42, so it ends at 0.42 + 0.31 = 0.73; the
            // flash sits 0.03 beyond, at the same height.
            var flash = Pivot(kick, "MuzzleFlash", new Vector3(0f, 0.02f, 0.76f));
            Sphere(flash, "Glow", Vector3.Zero, new Vector3(0.08f, 0.08f, 0.12f), new Color(1f, 0.78f, 0.32f, 0.8f));
            Sphere(flash, "Core", new Vector3(0f, 0f, -0.01f), new Vector3(0.04f, 0.04f, 0.07f), new Color(1f, 0.97f, 0.8f));
            Cone(flash, "Spike", new Vector3(0f, 0f, 0.07f), new Vector3(0.04f, 0.12f, 0.04f), new Color(1f, 0.86f, 0.45f, 0.85f), new Vector3(90f, 0f, 0f));
            model.AddComponent<MuzzleFlash>(m => { m.gun = gun; m.flash = flash; });

            // Created before the recoil, reload pose and GunController, since all three are handed
            // this same Animator.
            var animator = model.AddComponent<Animator>(a => a.controller = Controller);
            model.AddComponent<Recoil>(r => { r.animator = animator; r.target = kick.transform; r.kickBack = 0.07f; r.kickAngle = 10f; });
            model.AddComponent<StateOffset>(s =>
            {
                s.animator = animator;
                s.states = ["Reload"];
                s.positionOffset = new Vector3(-0.05f, -0.12f, -0.05f);
                s.eulerOffset = new Vector3(25f, -20f, 10f);
            });
            model.AddComponent<GunController>(c => { c.gun = gun; c.animator = animator; });
            AudioRig.AddGunAudio(model);
            return new Parts(gun, model);
        }
    }
}
