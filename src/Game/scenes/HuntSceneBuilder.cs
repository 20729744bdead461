using Characters;
using CubeRagions;
using Inits;
using LoadSaveSystem;
using Marshfowl.Platform.Physics;
using Marshfowl.Platform.Rendering;
using ObjectPoolSystem;
using Spawners;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;

namespace Scenes
{
    /// <summary>Choices the program passes to the hunting scene.</summary>
    public sealed record HuntSceneOptions
    {
        public InputManager.InputType Input { get; init; } = InputManager.InputType.Keyboard;
        /// <summary>A moment of the hunt to set up for looking at (<see cref="HuntStaging.Moments"/>), or none.</summary>
        public string? Stage { get; init; }
    }

    /// <summary>Everything of the hunting scene that screens and tools hook into; the builder's steps fill it in.</summary>
    public sealed class HuntScene
    {
        public GameObject Root = null!;
        public GameObject Player = null!;
        public Gun Gun = null!;
        public PlayerShoot Shoot = null!;
        public PlayerHand Hand = null!;
        public FindDeadDuck FindDeadDuck = null!;
        public FindBox FindBox = null!;
        public FindDog FindDog = null!;
        public FirstCameraInput CameraInput = null!;
        public DuckBox Box = null!;
        /// <summary>The first dog; <see cref="Dogs"/> holds every dog in the order the track unlocks them.</summary>
        public Dog Dog = null!;
        public List<Dog> Dogs = null!;
        public DuckSaveManager SaveManager = null!;
        public Dictionary<string, UpgradeValue> Stats = null!;
        public Dictionary<string, UnlockProgress> Tracks = null!;
        public List<ObjectPool> Pools = null!;
        public List<Hunter> Hunters = null!;
        public GameObject UiRoot = null!;
    }

    /// <summary>
    /// The hunting scene "Marshfowl": the marsh, the managers and the save manager, every stat and
    /// unlock track, the duck pools and spawners, the hunters and the dog behind their tracks,
    /// the duck box, the player with gun and hand, and the screens.
    /// </summary>
    public static class HuntSceneBuilder
    {
        /// <summary>Names of the stats; each has its curve under data/upgrades.</summary>
        public static readonly string[] StatNames =
        [
            "gunSpread", "bulletCountPerShoot", "reloadMultiplier", "duckFrequency",
            "hunterFrequency", "dogSpeed", "duckCarryCapacity", "canPutInBox",
        ];

        /// <summary>Degrees of turn per mouse count at sensitivity 1.</summary>
        public const float MouseDegreesPerCount = 0.1f;

        public static readonly Vector3 PlayerStart = new(0f, 0f, -4f);
        public static readonly Vector3 BoxPosition = new(2.4f, 0f, -2.2f);
        /// <summary>Where the dogs live (in the order the dog track unlocks them), either side of the box.</summary>
        public static readonly (Vector3 home, float yaw)[] DogHomes =
        [
            (new Vector3(-2.4f, 0f, -2f), 20f),
            (new Vector3(6.6f, 0f, -1.6f), -20f),
        ];
        public static Vector3 DogHome => DogHomes[0].home;
        /// <summary>The trigger around the duck box (a child of the box).</summary>
        public const string BoxRegionName = "BoxRegion";

        /// <summary>Hunter stands (feet, facing) in the order the track unlocks them.</summary>
        public static readonly (Vector3 feet, float yaw)[] HunterStands =
        [
            (new Vector3(-11f, 0f, 3f), 15f),
            (new Vector3(12f, 0f, 5f), -15f),
            (new Vector3(-4f, 0f, 10f), 0f),
        ];

        static readonly PerWorld<System.Action<HuntScene>> buildScreens = new();

        /// <summary>Called after the running world's hunt is built to add the screens (set by the screens' builder).</summary>
        public static System.Action<HuntScene>? BuildScreens
        {
            get => buildScreens.Value;
            set => buildScreens.Value = value;
        }

        public static HuntScene Build(HuntSceneOptions options)
        {
            using var scope = World.Current.Construct();
            var root = new GameObject("Marshfowl");
            MarshScenery.Build().transform.SetParent(root.transform, false);
            MarshFence.Build().transform.SetParent(root.transform, false);
            // Each step adds its part of the marsh in the order the scene has always been made in.
            var site = new Site(new HuntScene { Root = root });
            Managers(site);
            Stats(site);
            Tracks(site);
            Box(site);
            Dogs(site);
            Hunters(site);
            site.Scene.Pools = [];
            BuildSpawners(root, site.Unlockables, site.Stat("duckFrequency"), site.Scene.Tracks["Spawner"], site.Scene.Pools);
            site.Unlockables.AddComponent<InitChild>();
            Player(site, options);
            GunAndView(site);
            HandAndFinders(site);
            Saving(site);
            site.Scene.UiRoot = Child(root, "Screens");
            BuildScreens?.Invoke(site.Scene);
            if (options.Stage is { } moment) HuntStaging.Attach(site.Scene, moment);
            return site.Scene;
        }

        /// <summary>The scene being built and the objects its steps hand to each other.</summary>
        sealed class Site(HuntScene scene)
        {
            public readonly HuntScene Scene = scene;
            public GameObject Managers = null!, StatsRoot = null!, Unlocks = null!, Unlockables = null!, Camera = null!;
            public UpgradeValueManager UpgradeManager = null!;
            public GunRig.Parts GunParts = null!;
            public UpgradeValue Stat(string name) => Scene.Stats[name];
        }

        /// <summary>The scene's managers: hits, dead ducks, stats, money, purchases, play time and sound.</summary>
        static void Managers(Site site)
        {
            var managers = site.Managers = Child(site.Scene.Root, "Managers");
            managers.AddComponent<HitManager>();
            managers.AddComponent<DeadDuckManager>();
            site.UpgradeManager = managers.AddComponent<UpgradeValueManager>();
            managers.AddComponent<MoneyManager>();
            managers.AddComponent<BoughtManager>();
            managers.AddComponent<OnlineTimeManager>();
            AudioRig.CreateManager(managers.transform);
        }

        /// <summary>Every stat with its curve, and their saver.</summary>
        static void Stats(Site site)
        {
            var stats = site.StatsRoot = Child(site.Scene.Root, "Stats");
            var table = site.Scene.Stats = new Dictionary<string, UpgradeValue>();
            foreach (var name in StatNames)
            {
                var curve = DataAssets.LoadCurve(name);
                table[name] = Child(stats, name).AddComponent<UpgradeValue>(u =>
                {
                    u.valueName = name;
                    u.upgradeDataSO = curve;
                });
            }
            var upgradeManager = site.UpgradeManager;
            stats.AddComponent<UpgradeManagerSaver>(s => s.upgradeValueManager = upgradeManager);
        }

        /// <summary>The unlock tracks with their prices and saver, and the world whose objects follow them (its InitChild wires them up at creation).</summary>
        static void Tracks(Site site)
        {
            site.Unlockables = Child(site.Scene.Root, "Unlockables");
            var unlocks = site.Unlocks = Child(site.Scene.Root, "Unlocks");
            var unlockManager = unlocks.AddComponent<UnlockManager>();
            unlocks.AddComponent<UnlockManagerSaver>(s => s.unlockManager = unlockManager);
            var tracks = site.Scene.Tracks = new Dictionary<string, UnlockProgress>();
            foreach (var trackName in new[] { "Dog", "Hunter", "Spawner" })
            {
                var prices = DataAssets.LoadUnlockPrices(trackName);
                tracks[trackName] = Child(unlocks, trackName).AddComponent<UnlockProgress>(p =>
                {
                    p.progressName = trackName;
                    p.UnlockItemData = prices;
                });
            }
        }

        /// <summary>The duck box, its sign and the region around it.</summary>
        static void Box(Site site)
        {
            var box = site.Scene.Box = DuckBoxPrefab.Build(BoxPosition, -25f);
            box.transform.SetParent(site.Scene.Root.transform, true);
            // Walking up to the box: the screens offer what can be done there. It ends no action
            // (the player never climbs a ladder here) and the focus ray passes through it.
            var boxRegion = new GameObject(BoxRegionName) { layer = LayerMask.NameToLayer("Ignore Raycast") };
            boxRegion.transform.SetParent(box.transform, false);
            boxRegion.AddComponent<BoxCollider>(c =>
            {
                c.isTrigger = true;
                c.center = new Vector3(0f, 1f, 0f);
                c.size = new Vector3(4.5f, 2f, 4.5f);
            });
            boxRegion.AddComponent<ExitActionRagion>(r => r.quickExitAction = ActionName.Ladder);
            BoxSign.Build(box.gameObject);
        }

        /// <summary>The dogs at their homes, each shown by one step of the dog track.</summary>
        static void Dogs(Site site)
        {
            var dogs = site.Scene.Dogs = new List<Dog>();
            for (int i = 0; i < DogHomes.Length; i++)
            {
                var dog = DogPrefab.Build(DogHomes[i].home, DogHomes[i].yaw, site.Stat("dogSpeed"), site.Stat("duckCarryCapacity"), site.Stat("canPutInBox"));
                if (i > 0) dog.name = "Dog" + (i + 1);
                dog.transform.SetParent(site.Unlockables.transform, true);
                ShowWith(dog, site.Scene.Tracks["Dog"]);
                dogs.Add(dog.GetComponent<Dog>()!);
            }
            site.Scene.Dog = dogs[0];
        }

        /// <summary>The hunters at their stands, each shown by one step of the hunter track.</summary>
        static void Hunters(Site site)
        {
            var hunterStats = new HunterPrefab.Stats
            {
                gunSpread = site.Stat("gunSpread"),
                bulletCountPerShoot = site.Stat("bulletCountPerShoot"),
                reloadMultiplier = site.Stat("reloadMultiplier"),
                hunterFrequency = site.Stat("hunterFrequency"),
            };
            var hunters = site.Scene.Hunters = new List<Hunter>();
            for (int i = 0; i < HunterStands.Length; i++)
            {
                var (feet, yaw) = HunterStands[i];
                var hunter = HunterPrefab.Build("Hunter" + (i + 1), feet, yaw, hunterStats);
                hunter.transform.SetParent(site.Unlockables.transform, true);
                ShowWith(hunter, site.Scene.Tracks["Hunter"]);
                hunters.Add(hunter.GetComponent<Hunter>()!);
            }
        }

        /// <summary>The player at the start, caught when it falls off the marsh.</summary>
        static void Player(Site site, HuntSceneOptions options)
        {
            var player = site.Scene.Player = PlayerPrefab.Build(options.Input);
            player.transform.SetParent(site.Scene.Root.transform, false);
            player.transform.position = PlayerStart;
            player.AddComponent<FallRescue>(f =>
            {
                f.teleport = player.GetComponent<CharacterTelesport>();
                f.gravity = player.GetComponentInChildren<GravityVelocity>(true);
                f.start = PlayerStart;
            });
            // With a mouse the view turns by moving it: the pointer is locked whenever nothing covers the hunt.
            if (options.Input != InputManager.InputType.Phone) player.AddComponent<Marshfowl.Platform.UI.PointerLockRequest>();
            player.AddComponent<Marshfowl.Platform.UI.PauseUnderCards>();
        }

        /// <summary>The player's camera, the gun in view, what is heard and how the view turns.</summary>
        static void GunAndView(Site site)
        {
            var player = site.Scene.Player;
            var camera = site.Camera = player.transform.Find("CameraRoot/Main Camera")!.gameObject;
            var view = camera.GetComponent<Camera>()!;
            view.farClipPlane = 600f;
            view.fieldOfViewFromSettings = true;
            var gunParts = site.GunParts = GunRig.Build(camera, site.Stat("gunSpread"), site.Stat("bulletCountPerShoot"), site.Stat("reloadMultiplier"));
            site.Scene.Gun = gunParts.Gun;
            AudioSounds(site.Scene.Root, camera, gunParts.Gun, site.Scene.Hunters);
            // A desktop shooter turns by the counts the mouse moved, whatever the frame rate.
            var cameraInput = site.Scene.CameraInput = player.GetComponentInChildren<FirstCameraInput>(true)!;
            cameraInput.mouseDegreesPerCount = MouseDegreesPerCount;
            var shoot = site.Scene.Shoot = camera.GetComponent<PlayerShoot>()!;
            shoot.gun = gunParts.Gun;
        }

        /// <summary>The hand that carries a duck, the feathers and splashes of shot ducks, and the finders of what the player faces.</summary>
        static void HandAndFinders(Site site)
        {
            var root = site.Scene.Root;
            var gun = site.GunParts.Gun;
            // Held low at the left side like the gun on the right, and smaller than life in view,
            // so the carried duck does not cover the middle of the screen.
            var handAnchor = ModelKit.Pivot(site.Camera, "DuckHand", new Vector3(-0.42f, -0.34f, 0.78f), new Vector3(10f, 55f, -20f));
            handAnchor.transform.localScale = new Vector3(0.28f);
            var feathers = Child(root, "Feathers");
            feathers.AddComponent<FeatherBurst>(f =>
            {
                f.gun = gun;
                f.colourOf = d => DuckModel.SideOf(d.DuckType);
            });
            // Ducks falling into a pond splash and send rings across it.
            var splashes = Child(root, "Splashes");
            var ripples = splashes.AddComponent<WaterRipples>();
            var splashGuns = AllGuns(gun, site.Scene.Hunters);
            splashes.AddComponent<WaterSplash>(w =>
            {
                w.guns = splashGuns;
                w.isWater = MarshScenery.IsOverWater;
                w.waterLevel = MarshScenery.WaterLevel;
                w.ripples = ripples;
                w.dropMesh = SplashModel.Drop;
                w.crownMesh = SplashModel.Crown;
            });
            var box = site.Scene.Box;
            var gunModel = site.GunParts.Model;
            var hand = site.Scene.Hand = site.Scene.Player.AddComponent<PlayerHand>(h =>
            {
                h.duckHand = handAnchor.transform;
                h.box = box;
                h.duckLocks = [gunModel];
            });
            var finders = Child(site.Scene.Player, "Finders");
            site.Scene.FindDeadDuck = finders.AddComponent<FindDeadDuck>(f => { f.targetTag = DuckPrefabs.Tag; f.playerHand = hand; });
            site.Scene.FindBox = finders.AddComponent<FindBox>(f => { f.targetTag = DuckBoxPrefab.Tag; f.playerHand = hand; });
            site.Scene.FindDog = finders.AddComponent<FindDog>(f => { f.targetTag = DogPrefab.Tag; f.playerHand = hand; });
        }

        /// <summary>The save manager over the managers, stats, tracks, box and first save, and the scene's saver.</summary>
        static void Saving(Site site)
        {
            var saves = Child(site.Scene.Root, "SaveManager");
            var firstSave = Child(saves, "FirstSave");
            firstSave.AddComponent<FirstSave>();
            var saveList = new List<GameObject> { site.Managers, site.StatsRoot, site.Unlocks, site.Scene.Box.gameObject, firstSave };
            site.Scene.SaveManager = saves.AddComponent<DuckSaveManager>(s =>
            {
                s.initSave = new DuckSaveData();
                s.saveList = saveList;
            });
            site.Managers.AddComponent<SaveThisScene>(s => s.sceneSaveManager = saves);
        }

        /// <summary>A flock: its duck kind, course, the centre of its launch region and its launch speeds.</summary>
        public sealed record Flock(string name, DuckEnum kind, Vector3 course, Vector3 centre, (float, float) speed, bool locked);

        // Declared before the flocks: static fields start in the order written.
        static readonly Vector3 Westward = new(-1f, 0f, 0.1f);

        /// <summary>
        /// The flocks in unlock order. Each starts well inside the fence and, at its fastest, ends its
        /// flight still over the ground, so every duck shot falls where it can be fetched.
        /// </summary>
        public static readonly Flock[] Flocks =
        [
            new("Mallards", DuckEnum.Normal, DuckPrefabs.DefaultCourse, new Vector3(-14f, 6f, 16f), (4f, 5.5f), false),
            new("Greens", DuckEnum.Green, Westward, new Vector3(16f, 7f, 18f), (4f, 5.5f), true),
            new("Reds", DuckEnum.Red, DuckPrefabs.DefaultCourse, new Vector3(-12f, 8f, 24f), (4.5f, 6f), true),
            new("LowReds", DuckEnum.Red, Westward, new Vector3(14f, 5.5f, 12f), (4.5f, 6f), true),
        ];

        public static readonly Vector3 FlockRegionSize = new(6f, 3f, 10f);

        /// <summary>
        /// Ducks per flock: three of the largest waves in the air at once (a wave of 20 s flight
        /// every 10 s, and the oldest returns just after the next one starts), and room for a dozen
        /// lying dead before the flock takes back its longest-lying ones.
        /// </summary>
        public const int PoolSize = 60;

        /// <summary>Spawner flocks: the first always flies; each step of the spawner track adds one.</summary>
        static void BuildSpawners(GameObject root, GameObject unlockables, UpgradeValue frequency, UnlockProgress track, List<ObjectPool> pools)
        {
            var flocks = Flocks;
            var spawners = Child(root, "Spawners");
            var manager = spawners.AddComponent<SpawnerManager>();
            var pooled = Child(root, "DuckPools");
            float offset = 2f;
            foreach (var flock in flocks)
            {
                var template = DuckPrefabs.Template(flock.kind, flock.course);
                var pool = Child(pooled, flock.name + "Pool").AddComponent<ObjectPool>(p =>
                {
                    p.poolName = flock.name;
                    p.prefab = template;
                    p.poolSize = PoolSize;
                    // The spawner fills it once at creation.
                    p.initOnAwake = false;
                });
                pools.Add(pool);
                var go = Child(flock.locked ? unlockables : spawners, flock.name);
                go.transform.position = flock.centre;
                var region = go.AddComponent<CubeRagion>(r => r.ragionSize = FlockRegionSize);
                var spawner = go.AddComponent<DuckSpawner>(s =>
                {
                    s.spawnRagion = region;
                    s.duckFrequency = frequency;
                    s.duckPool = pool;
                    s.minSpeed = flock.speed.Item1;
                    s.maxSpeed = flock.speed.Item2;
                    s.enabled = !flock.locked;
                });
                manager.spawners.Add(new SpawnerManager.SpawnerContext { spawnerObject = go, spawnInterval = 10f, timeOffset = offset });
                offset += 2.5f;
                if (!flock.locked) continue;
                var step = go.AddComponent<UnlockObject>();
                track.unlocks.Add(step);
                go.AddComponent<EnableOnUnlock>(e => { e.unlockObject = step; e.target = spawner; });
            }
        }

        /// <summary>What is heard: the marsh from the player's ears, and the flying ducks startled by every gun.</summary>
        static void AudioSounds(GameObject root, GameObject camera, Gun gun, List<Hunter> hunters)
        {
            AudioRig.AddListener(camera);
            AudioRig.CreateAmbience(root.transform, MarshScenery.Ponds);
            AudioRig.CreateDuckChorus(root.transform, AllGuns(gun, hunters));
        }

        /// <summary>The player's gun and every hunter's.</summary>
        static List<Gun> AllGuns(Gun gun, List<Hunter> hunters)
        {
            var guns = new List<Gun> { gun };
            foreach (var h in hunters)
                if (h.gun != null) guns.Add(h.gun);
            return guns;
        }

        /// <summary>Adds one step to the track that shows <paramref name="go"/> while unlocked.</summary>
        static void ShowWith(GameObject go, UnlockProgress track)
        {
            var step = go.AddComponent<UnlockObject>();
            track.unlocks.Add(step);
            go.AddComponent<ActiveOnUnlock>(a => a.unlockObject = step);
        }

        static GameObject Child(GameObject parent, string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
            return go;
        }
    }
}
