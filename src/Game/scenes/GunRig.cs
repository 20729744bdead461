using Marshfowl.Platform.Animation;
using Marshfowl.Platform.Rendering;
using UpgradeDatas;
using Vozoduzede;
using static Marshfowl.Platform.Rendering.ModelKit;

namespace Scenes
{
    /// <summary>
    /// The player's gun: the gun itself on the camera (it must keep working while its model is
    /// hidden), and the model in hand with recoil, the pump racked after a shot, the reload (the
    /// gun turned to show its loading port, a shell pushed in on each pass) and its sounds.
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
            var kick = Mesh(model, "Kick", GunModel.Gun, Vector3.Zero);
            var pump = Mesh(kick, "Pump", GunModel.Pump, GunModel.PumpRest);
            // Reloading: a shell pushed into the port under the receiver, once per pass of the loop.
            var shell = Mesh(kick, "Shell", GunModel.Shell, GunModel.LoadingPort + new Vector3(-0.05f, -0.11f, -0.05f));
            var hand = Mesh(kick, "Hand", GunModel.Hand, GunModel.LoadingPort + new Vector3(-0.06f, -0.15f, -0.14f));
            var flash = Mesh(kick, "MuzzleFlash", FlashModel.Flash, new Vector3(0f, 0.018f, GunModel.MuzzleZ), surface: Surface.Glow);
            // The gun in hand throws no shadow: there is no body to hold it.
            foreach (var r in model.GetComponentsInChildren<MeshRenderer>(true)) r.castShadows = false;
            model.AddComponent<MuzzleFlash>(m => { m.gun = gun; m.flash = flash; });

            var animator = model.AddComponent<Animator>(a => a.controller = Controller);
            model.AddComponent<Recoil>(r => { r.animator = animator; r.target = kick.transform; r.kickBack = 0.1f; r.kickAngle = 13f; r.duration = 0.34f; });
            // Turned on its side, muzzle up and towards the middle: the loading port faces the player.
            model.AddComponent<StateOffset>(s =>
            {
                s.animator = animator;
                s.states = ["Reload"];
                s.positionOffset = new Vector3(-0.1f, 0.1f, 0.02f);
                s.eulerOffset = new Vector3(-16f, -18f, -58f);
            });
            // After a shot the pump racks back and forward.
            model.AddComponent<KeyframePose>(k =>
            {
                k.animator = animator;
                k.target = pump.transform;
                k.states = ["Shoot"];
                k.loop = false;
                k.keys = [new(0.3f, Vector3.Zero, Vector3.Zero), new(0.6f, new Vector3(0f, 0f, -0.11f), Vector3.Zero), new(0.92f, Vector3.Zero, Vector3.Zero)];
            });
            // Each pass: a shell comes up from below, into the port and forward into the tube (the
            // click at 0.35), then the hand goes down for the next.
            var inPort = GunModel.LoadingPort - shell.transform.localPosition;
            model.AddComponent<KeyframePose>(k =>
            {
                k.animator = animator;
                k.target = shell.transform;
                k.states = ["Reload"];
                k.restScale = 0f;
                k.keys =
                [
                    new(0f, Vector3.Zero, new Vector3(-30f, 0f, 0f), 0f),
                    new(0.05f, Vector3.Zero, new Vector3(-30f, 0f, 0f), 1f),
                    new(0.26f, inPort + new Vector3(0f, -0.01f, -0.03f), new Vector3(-8f, 0f, 0f), 1f),
                    new(0.38f, inPort + new Vector3(0f, 0.012f, 0.09f), Vector3.Zero, 1f),
                    new(0.4f, inPort + new Vector3(0f, 0.012f, 0.1f), Vector3.Zero, 0f),
                    new(1f, Vector3.Zero, new Vector3(-30f, 0f, 0f), 0f),
                ];
            });
            var handTo = GunModel.LoadingPort - hand.transform.localPosition;
            model.AddComponent<KeyframePose>(k =>
            {
                k.animator = animator;
                k.target = hand.transform;
                k.states = ["Reload"];
                k.restScale = 0f;
                k.keys =
                [
                    new(0f, Vector3.Zero, new Vector3(-20f, 0f, 0f)),
                    new(0.26f, handTo + new Vector3(0f, -0.035f, -0.1f), new Vector3(-8f, 0f, 0f)),
                    new(0.4f, handTo + new Vector3(0f, -0.02f, -0.0f), Vector3.Zero),
                    new(0.62f, Vector3.Zero, new Vector3(-20f, 0f, 0f)),
                    new(1f, Vector3.Zero, new Vector3(-20f, 0f, 0f)),
                ];
            });
            model.AddComponent<GunController>(c => { c.gun = gun; c.animator = animator; });
            AudioRig.AddGunAudio(model);
            return new Parts(gun, model);
        }
    }
}
