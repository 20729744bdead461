using System;
using System.Collections;
using System.Numerics;
using Marshfowl.Platform;
using ObjectPoolSystem;
using Vozoduzede;

namespace Scenes
{
    /// <summary>
    /// Sets up a moment of the hunt to look at (screenshots, window tests): a shot that hits
    /// ("Hit"), the duck falling in its feathers ("Falling"), dead ducks with their markers
    /// ("DeadDucks"), the edge arrow with the ducks behind ("Arrow") and a duck in the hand
    /// ("Carry"). Not part of the game: it moves the camera and the ducks by hand.
    /// </summary>
    public sealed class HuntStaging : Behaviour
    {
        public static readonly string[] Moments = ["Hit", "Falling", "DeadDucks", "Arrow", "Carry"];

        /// <summary>When the scripted shot is fired, seconds of game time after the start.</summary>
        public const float ShotTime = 1.5f;

        public string moment = "Hit";
        public HuntScene? scene;

        /// <summary>The duck the scripted shot aims at.</summary>
        public Duck? Target { get; private set; }
        public bool Shot { get; private set; }

        public static void Attach(HuntScene scene, string moment)
        {
            if (Array.IndexOf(Moments, moment) < 0)
                throw new ArgumentException($"No hunt moment '{moment}'; one of {string.Join(", ", Moments)}.", nameof(moment));
            scene.Root.AddComponent<HuntStaging>(s => { s.moment = moment; s.scene = scene; });
        }

        protected internal override void Start() => StartCoroutine(Run());

        IEnumerator Run()
        {
            var s = scene!;
            // Nothing else flies: the moment is the same in every run.
            foreach (var spawner in EngineObject.FindObjectsOfType<Spawners.SpawnerManager>()) spawner.enabled = false;
            Aim(s, 0f, -6f);
            yield return new WaitForSeconds(ShotTime - 0.3f);
            var camera = s.Shoot.transform;
            if (moment is "Hit" or "Falling")
            {
                var duck = Take(s);
                if (duck == null) yield break;
                // Across the view 16 m ahead, a little above the crosshair's line so it is met at the shot.
                duck.transform.position = camera.position + camera.forward * 16f;
                duck.SetSpeed(2.5f);
                duck.flyDirection = duck.duckFlying!.direction = new Vector3(2.5f, 0f, 0f);
                duck.transform.LookAt(duck.transform.position + Vector3.UnitX, Vector3.UnitY);
                Target = duck;
                yield return new WaitForSeconds(0.3f);
                Aim(s, camera.position, duck.transform.position);
                s.Shoot.ShootBullet();
                Shot = true;
                yield break;
            }

            // Dead ducks lying in the reeds ahead, at the distances they fall to.
            var spots = new[] { new Vector3(-3f, 0f, 14f), new Vector3(5f, 0f, 22f), new Vector3(-9f, 0f, 30f) };
            Duck? first = null;
            foreach (var spot in spots)
            {
                var duck = Take(s);
                if (duck == null) continue;
                duck.transform.position = s.Player.transform.position + spot + Vector3.UnitY * 1.2f;
                duck.OnHit();
                first ??= duck;
            }
            Target = first;
            yield return new WaitForSeconds(2.5f);
            if (moment == "Arrow") Aim(s, 150f, 0f);
            if (moment == "Carry" && first != null)
            {
                s.Hand.PickUpDuck(first);
                Aim(s, 20f, -4f);
            }
        }

        static Duck? Take(HuntScene s)
        {
            foreach (var pool in s.Pools)
                if (pool.GetObject() is Duck d) return d;
            return null;
        }

        static void Aim(HuntScene s, Vector3 from, Vector3 at)
        {
            var d = at - from;
            float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
            Aim(s, yaw, pitch);
        }

        static void Aim(HuntScene s, float yaw, float pitch)
        {
            var look = s.CameraInput;
            look.yaw = yaw;
            look.pitch = pitch;
            if (look.cameraRoot != null) look.cameraRoot.localRotation = EulerMath.FromEuler(pitch, yaw, 0f);
        }
    }
}
