using System.Collections;
using Characters;
using Vozoduzede;

namespace Scenes
{
    /// <summary>
    /// Sets up a moment of the hunt to look at (screenshots, window tests): a shot that hits
    /// ("Hit"), the duck falling in its feathers ("Falling"), dead ducks with their markers
    /// ("DeadDucks"), the edge arrow with the ducks behind ("Arrow"), a duck in the hand
    /// ("Carry"), a duck falling into a pond beside one lying there ("Water"), the dog bringing
    /// a duck home ("DogCarry"), a hunter firing at a duck ("HunterFire") and the gun being
    /// reloaded ("Reload"). Not part of the game: it moves the camera and the ducks by hand.
    /// </summary>
    public sealed class HuntStaging : Behaviour
    {
        public static readonly string[] Moments = ["Hit", "Falling", "DeadDucks", "Arrow", "Carry", "Water", "DogCarry", "HunterFire", "Reload"];

        /// <summary>Where the player stands to watch the pond of the "Water" moment, and the pond's centre.</summary>
        public static readonly Vector3 PondWatch = new(-14.5f, 0f, 8.2f);
        public static readonly Vector3 PondSpot = new(-14f, 0f, 17f);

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
            switch (moment)
            {
                case "Water":
                    yield return Water(s);
                    yield break;
                case "DogCarry":
                    yield return DogCarry(s);
                    yield break;
                case "HunterFire":
                    yield return HunterFire(s);
                    yield break;
                case "Reload":
                    yield return Reload(s);
                    yield break;
            }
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

        /// <summary>A duck already lying in the pond, and at <see cref="ShotTime"/> another one dropping into it.</summary>
        IEnumerator Water(HuntScene s)
        {
            var eye = MovePlayer(s, PondWatch);
            Hold(s, eye, PondSpot + new Vector3(0f, 0.4f, 0f));
            yield return new WaitForSeconds(0.2f);
            var lying = Take(s);
            if (lying != null)
            {
                lying.transform.position = PondSpot + new Vector3(-2.2f, 1.2f, -2.5f);
                lying.OnHit();
            }
            yield return new WaitForSeconds(ShotTime - 0.2f);
            var falling = Take(s);
            if (falling == null) yield break;
            falling.transform.position = PondSpot + new Vector3(1.4f, 3f, -3.2f);
            falling.OnHit();
            EngineObject.FindObjectOfType<WaterSplash>()?.Watch(falling);
            Target = falling;
            Shot = true;
        }

        /// <summary>The dog, petted, fetches a duck lying ahead and is watched from the side on its way home.</summary>
        IEnumerator DogCarry(HuntScene s)
        {
            // After the save is loaded, which sets the tracks as saved.
            yield return new WaitForSeconds(0.1f);
            s.Tracks["Dog"].Level = 1;
            var dog = s.Dog;
            var duck = Take(s);
            if (duck != null)
            {
                duck.transform.position = dog.transform.position + new Vector3(0.5f, 1.2f, 6f);
                duck.OnHit();
            }
            var eye = MovePlayer(s, dog.transform.position + new Vector3(3.2f, 0f, 3.2f));
            // Landed and dead before the dog is sent.
            yield return new WaitForSeconds(2.2f);
            Target = duck;
            dog.PetDog();
            Shot = true;
            // Follow it there and home, looking at it from beside its path.
            while (true)
            {
                Aim(s, eye, dog.transform.position + new Vector3(0f, 0.4f, 0f));
                yield return null;
            }
        }

        /// <summary>The first hunter, watched from the side, fires at a duck crossing in front of it.</summary>
        IEnumerator HunterFire(HuntScene s)
        {
            var hunter = s.Hunters[0];
            hunter.canShoot = false;
            yield return new WaitForSeconds(0.1f);
            s.Tracks["Hunter"].Level = 1;
            var feet = HuntSceneBuilder.HunterStands[0].feet;
            var eye = MovePlayer(s, feet + new Vector3(3f, 0f, -1.6f));
            Hold(s, eye, feet + new Vector3(0f, 1.8f, 2.5f));
            yield return new WaitForSeconds(0.1f);
            var duck = Take(s);
            if (duck == null) yield break;
            duck.transform.position = feet + new Vector3(3f, 7f, 14f);
            duck.SetSpeed(3f);
            duck.flyDirection = duck.duckFlying!.direction = new Vector3(3f, 0f, 0f);
            duck.transform.LookAt(duck.transform.position + Vector3.UnitX, Vector3.UnitY);
            Target = duck;
            // Long enough for the hunter to be seen aiming before it fires.
            yield return new WaitForSeconds(ShotTime - 0.2f);
            hunter.canShoot = true;
            Shot = true;
        }

        /// <summary>The magazine emptied by hand, then reloaded, so the reload plays from the start.</summary>
        IEnumerator Reload(HuntScene s)
        {
            yield return new WaitForSeconds(ShotTime);
            Hold(s, 10f, -8f);
            s.Gun.bulletCount = 0;
            s.Gun.Reload();
            Shot = true;
        }

        /// <summary>
        /// Keeps the view on <paramref name="at"/> from <paramref name="eye"/> for the rest of the moment:
        /// whatever the mouse does as the window takes the pointer, the picture is the same every run.
        /// </summary>
        void Hold(HuntScene s, Vector3 eye, Vector3 at)
        {
            var d = at - eye;
            Hold(s, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI);
        }

        void Hold(HuntScene s, float yaw, float pitch)
        {
            Aim(s, yaw, pitch);
            StartCoroutine(Holding(s, yaw, pitch));
        }

        static IEnumerator Holding(HuntScene s, float yaw, float pitch)
        {
            while (true)
            {
                yield return null;
                Aim(s, yaw, pitch);
            }
        }

        /// <summary>Puts the player's feet at <paramref name="feet"/>; returns where its eye will be.</summary>
        static Vector3 MovePlayer(HuntScene s, Vector3 feet)
        {
            var eye = s.Shoot.transform.position - s.Player.transform.position;
            var teleport = s.Player.GetComponent<CharacterTelesport>();
            if (teleport != null) teleport.Telesport(feet);
            else s.Player.transform.position = feet;
            return feet + eye;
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
