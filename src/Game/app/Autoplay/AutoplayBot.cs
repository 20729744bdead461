using Characters;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using UIFrame;
using Unlocks;
using UpgradeDatas;
using Vozoduzede;
using Vozoduzede.UpgradeWindow;

namespace Runs
{
    /// <summary>
    /// Plays the hunt the way a player does: it only writes the world's input (mouse motion to
    /// look, Space to shoot, R to reload, WASD to walk, E for the context button, Tab for the
    /// shop, pointer clicks on the shop's buttons) and reads the game's state to decide.
    /// It runs in the world's frame-start event, before the game reads its input; its own random
    /// draws are seeded with the hunt's, so a seeded run with a fixed frame plays the same every time.
    /// </summary>
    public sealed class AutoplayBot : IDisposable
    {
        /// <summary>
        /// Reaching this sum overrides the delay between shop visits in WantsShop and makes shop
        /// step 3 click retire instead of buying.
        /// </summary>
        public const int RetireMoney = 1_000_000;
        /// <summary>Items dearer than this are not worth it on the way to retirement.</summary>
        public const int MaxUsefulPrice = 100_000;

        readonly World world;
        /// <summary>Another backend feeds input too: clicks then go down and up in one frame.</summary>
        readonly bool sharedInput;
        /// <summary>
        /// Null outside the hunt scene and until Refs.Find succeeds. OnFrame looks the parts up
        /// again when the cached root no longer tests true, so no step should keep a part of it
        /// beyond the frame.
        /// </summary>
        Refs? refs;

        public AutoplayReport Report { get; } = new();
        /// <summary>False: the bot only sells, so the levels it started with stay as they are (for measuring them).</summary>
        public bool Buys { get; init; } = true;
        public bool Retired { get; private set; }
        public double RetiredAt { get; private set; } = double.NaN;
        /// <summary>Game time of the hunt scene (starts with the scene).</summary>
        public double HuntTime { get; private set; }

        // Pending input of this frame.
        readonly HashSet<Key> heldNow = new();
        /// <summary>
        /// Keys that Apply set down on the previous frame. Comparing it with heldNow tells Apply
        /// what to release and tells Tap that a key has to come up first.
        /// </summary>
        readonly HashSet<Key> heldBefore = new();
        Vector2 mouseDelta;
        Vector2 pointer, clickAt;
        /// <summary>
        /// A click spans two frames: clickDown asks Apply for the press, and clickUpPending then
        /// asks the next Apply for the release.
        /// </summary>
        bool clickDown, clickUpPending;

        enum Mode { Hunt, Collect, ToBox, ToDog, Shop }
        Mode mode = Mode.Hunt;
        double waitUntil;
        Duck? targetDead;
        double targetSince;
        float targetBestDistance;
        readonly Dictionary<Duck, double> skipUntil = new();
        double lastShopVisit = -1e9;
        int shopStep;
        string? shopGoal;
        readonly AutoplayNeeds needs = new();

        public const int DefaultSeed = 13;

        /// <summary>The bot's own draws (how quickly it reacts to a duck), seeded with the hunt's.</summary>
        readonly Random random;

        /// <summary>Seeds the hunt's random draws and the bot's, so that with a fixed frame a run replays exactly.</summary>
        public AutoplayBot(World world, bool sharedInput = false, int seed = DefaultSeed)
        {
            HuntingRandom.Seed(seed);
            random = new Random(seed);
            this.world = world;
            this.sharedInput = sharedInput;
            world.FrameStarted += OnFrame;
            if (!sharedInput) UiSystem.For(world).ProcessPointerAtFrameStart = false;
        }

        public void Dispose()
        {
            // The event holds a reference to the bot, so without this OnFrame would go on writing
            // input after disposal.
            world.FrameStarted -= OnFrame;
            Report.Detach();
        }

        void OnFrame(World w)
        {
            if (SceneManager.GetActiveScene().name != Scenes.GameScenes.Hunt)
            {
                refs = null;
                if (!sharedInput) UiSystem.For(w).ProcessPointer();
                return;
            }
            double dt = w.Clock.UnscaledDeltaTime;
            if (refs == null || !refs.root)
            {
                refs = Refs.Find();
                HuntTime = 0;
                if (refs == null) { if (!sharedInput) UiSystem.For(w).ProcessPointer(); return; }
                Report.Attach(refs.box, refs.stats, refs.tracks, refs.root, refs.gun);
            }
            HuntTime += dt;
            heldNow.Clear();
            mouseDelta = Vector2.Zero;
            pointer = new Vector2(w.Input.ScreenSize.X * 0.5f, w.Input.ScreenSize.Y * 0.5f);
            // A card the host puts over the game is closed as a player would, with Enter.
            if (OverlayRule.For(w).CardShown)
            {
                // A rewarded video is watched to its end.
                bool video = Marshfowl.Platform.Host.AppHost.Bridge is Marshfowl.Platform.Host.IRewardedVideoHost { VideoPlaying: true };
                if (!video && !w.Input.GetKey(Key.Enter)) heldNow.Add(Key.Enter);
            }
            else if (!Retired) Decide(refs, (float)dt);
            if (tracing && w.Clock.FrameCount % 60 == 0)
                Console.WriteLine($"T {HuntTime:0} {mode} pos {refs.player.position} dead {DeadDuckManager.Existing?.deadDucks.Count} target {targetDead?.transform.position} hold {refs.hand.IsHoldingDuck} take {Shown(refs.hud.take!)} bullets {refs.gun.bulletCount} yaw {refs.cameraInput.yaw:0} pitch {refs.cameraInput.pitch:0} left {lastLeft:0.00} bd {lastBoxDist:0.0} keys {string.Join(',', heldNow)} box {refs.box.AllCount} worth {refs.box.GetAllDuckMoney()} money {refs.money?.Money} step {shopStep} open {refs.shop.window.IsOpen}");
            Report.Observe(HuntTime, refs);
            needs.Observe(HuntTime, Report);
            Apply(w.Input);
        }

        // ===================== input =====================

        void Apply(InputState input)
        {
            foreach (var k in heldBefore)
                if (!heldNow.Contains(k)) input.SetKey(k, false);
            foreach (var k in heldNow) input.SetKey(k, true);
            heldBefore.Clear();
            foreach (var k in heldNow) heldBefore.Add(k);
            input.MouseDelta = mouseDelta;
            // Without a window the bot holds the pointer itself, as the window would: while no popup is open.
            if (!sharedInput) input.PointerLocked = OverlayRule.For(world).ShownCount == 0;
            // The pointer stays where the click is until the button comes up; between clicks it
            // rests under the crosshair while the view is being turned.
            if (clickDown || clickUpPending) input.MousePosition = clickAt;
            else if (!OverlayRule.For(world).IsGameCovered) input.MousePosition = pointer;
            if (clickUpPending)
            {
                input.SetMouseButton(0, false);
                clickUpPending = false;
            }
            if (clickDown)
            {
                input.SetMouseButton(0, true);
                clickDown = false;
                // The release follows on the next frame, where the pointer still is.
                if (sharedInput) input.SetMouseButton(0, false);
                else clickUpPending = true;
            }
            UiSystem.For(world).ProcessPointer();
        }

        /// <summary>A key that goes down this frame (released the next unless pressed again).</summary>
        void Tap(Key key)
        {
            // Leaving the key out of heldNow makes Apply release it. A step that calls Tap on each
            // frame therefore gets down, up, down, up: at 60 frames per second, at most 30 presses
            // a second.
            if (heldBefore.Contains(key)) return;
            heldNow.Add(key);
        }

        /// <summary>
        /// Queues a click on the centre of the element and returns whether it could be queued; the
        /// button itself goes down later, in Apply. False means the element is missing, not
        /// interactable, hidden or covered, which most shop steps answer with FailShop.
        /// </summary>
        bool Click(Selectable? b)
        {
            if (b == null || !b || !b.IsInteractable()) { if (tracing) Trace("not interactable " + b?.gameObject.name); return false; }
            var target = b.gameObject;
            var rt = target.GetComponent<RectTransform>();
            if (rt == null || !target.activeInHierarchy) return false;
            var centre = rt.screenRect.center;
            // Only what the player could hit: the front-most element there is the button or inside it.
            var hit = UiSystem.For(world).Raycast(centre);
            // A hit on a child, such as a label inside the button, counts. A hit on a parent or on
            // something lying in front does not.
            if (hit == null || !(hit == target || hit.transform.IsChildOf(target.transform))) { if (tracing) Trace($"miss {target.name} at {centre} hit {hit?.name}"); return false; }
            if (tracing) Trace($"click {target.name} at {centre}");
            clickAt = centre;
            clickDown = true;
            return true;
        }

        // ===================== looking =====================

        /// <summary>Turns toward a world point at a human-ish rate; returns the angle left, in degrees.</summary>
        float LookAt(Refs r, Vector3 point, float dt)
        {
            var cam = r.camera;
            var cameraInput = r.cameraInput;
            var d = point - cam.position;
            float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // Yaw 0 looks along +Z and 90 along +X, so an offset of (3, 0, 3) gives 45. Pitch is
            // negated, so looking up is negative: 5 up at 5 metres away gives -45.
            float wantYaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            float wantPitch = -MathF.Atan2(d.Y, horizontal) * 180f / MathF.PI;
            // Measured from where the camera really points (recoil and bobbing included).
            var f = cam.forward;
            float curYaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            float curPitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * 180f / MathF.PI;
            // Without Wrap the view could turn the long way round: from -170 to 170 the plain
            // difference is 340, which becomes -20.
            float dy = Wrap(wantYaw - curYaw);
            float dp = wantPitch - curPitch;
            lastLeft = MathF.Sqrt(dy * dy + dp * dp);
            const float MaxTurn = 720f;
            // Limit for this frame, applied to yaw and pitch separately: at 60 frames per second
            // 720 degrees per second allows 12 degrees on either axis.
            float step = MaxTurn * dt;
            float ty = Math.Clamp(dy, -step, step), tp = Math.Clamp(dp, -step, step);
            // When the camera takes no input, mouseDelta keeps the zero set by OnFrame. The angle
            // is still returned, so callers can go on judging their aim.
            if (cameraInput.canUpdate) mouseDelta = cameraInput.MouseMotionFor(ty, tp, dt);
            // The turn is only queued at this point, so the angle returned is the one before this
            // frame's motion. Callers that shoot or press E thus act on where the camera already
            // points.
            var fwd = cam.forward;
            float cos = Vector3.Dot(Vector3.Normalize(fwd), Vector3.Normalize(d));
            return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
        }

        /// <summary>
        /// Kept for the trace line; no decision reads them from here.
        /// </summary>
        float lastLeft, lastBoxDist;

        static float Wrap(float a)
        {
            // The remainder keeps the sign of a and lies between -360 and 360, so a single
            // correction is enough to land within -180 to 180. For example -340 becomes 20.
            a %= 360f;
            if (a > 180f) a -= 360f;
            if (a < -180f) a += 360f;
            return a;
        }

        /// <summary>Walks forward toward the looked-at point until within <paramref name="stop"/> metres (flat).</summary>
        bool WalkTo(Refs r, Vector3 point, float stop, float angleLeft)
        {
            // Returns true on arrival and then holds no key, so the player stops. It can only
            // press W, so it relies on LookAt having been called for the same point in this frame.
            var p = r.player.position;
            float dist = Flat(point - p);
            if (dist <= stop) return true;
            // The && binds before the ||: below 40 degrees it walks at any distance, below 60 only
            // beyond 3 metres. With 50 degrees left it walks from 5 metres away but turns first at
            // 2.5, where walking would carry it past the point.
            if (angleLeft < 40f || Flat(point - p) > 3f && angleLeft < 60f) heldNow.Add(Key.W);
            return false;
        }

        /// <summary>
        /// Height is ignored, so a duck in the air and the ground below it are equally far away.
        /// </summary>
        static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

        // ===================== deciding =====================

        void Decide(Refs r, float dt)
        {
            double now = HuntTime;
            if (now < waitUntil) return;
            if (mode == Mode.Shop) { ShopStep(r); return; }
            if (r.hand.IsHoldingDuck) mode = Mode.ToBox;

            if (mode != Mode.ToBox && WantsShop(r, now))
            {
                mode = Mode.Shop;
                shopStep = 0;
                return;
            }

            if (mode is Mode.Hunt or Mode.Collect && !r.hand.IsHoldingDuck && DogWanting(r) != null)
                mode = Mode.ToDog;

            if (mode is Mode.Collect or Mode.ToBox or Mode.ToDog) needs.Fetching(dt);
            switch (mode)
            {
                case Mode.ToBox: GoToBox(r, dt); break;
                case Mode.ToDog: GoToDog(r, dt); break;
                case Mode.Collect: Collect(r, dt, now); break;
                default: Hunt(r, dt, now); break;
            }
        }

        bool WantsShop(Refs r, double now)
        {
            int money = r.money?.Money ?? 0;
            if (!Buys) return r.box.AllCount > 0 && now - lastShopVisit >= 120.0;
            if (money >= RetireMoney) return true;
            if (now - lastShopVisit < 20.0) return false;
            int worth = money + r.box.GetAllDuckMoney();
            // Sell once the box pays for the chosen item or the retirement, and now and then anyway.
            if (worth >= RetireMoney) return true;
            if (r.box.AllCount > 0 && now - lastShopVisit >= 120.0) return true;
            var goal = Goal(r);
            return goal != null && goal.Value.price <= worth && (r.box.AllCount > 0 || goal.Value.price <= money);
        }

        void Hunt(Refs r, float dt, double now)
        {
            var gun = r.gun;
            int dead = CountDead(r, now);
            bool reloading = gun.State == Gun.GunState.Reload;
            if (!gun.infiniteBullets && gun.bulletCount <= 0 || dead >= 6)
            {
                if (!reloading && gun.bulletCount < gun.bulletMaxCount) Tap(Key.R);
                if (dead > 0) { mode = Mode.Collect; return; }
                return;
            }
            var target = NearestFlying(r);
            var stand = r.box.transform.position + StandOffset;
            if (target == null || Flat(target.transform.position - r.box.transform.position) > ShootRadius + 12f)
            {
                if (dead > 0) { mode = Mode.Collect; return; }
                if (gun.bulletCount < gun.bulletMaxCount && !reloading) Tap(Key.R);
                // Wait for the next flock near the box, where the ducks fall within a short walk.
                if (Flat(stand - r.player.position) > 3f)
                {
                    float l = LookAt(r, stand + new Vector3(0f, 1.5f, 0f), dt);
                    WalkTo(r, stand, 2.5f, l);
                }
                return;
            }
            // A new duck takes a moment to react to, as it would a player.
            if (target != lastTarget)
            {
                lastTarget = target;
                fireFrom = now + ReactionMin + random.NextDouble() * (ReactionMax - ReactionMin);
            }
            // Aim where the duck will be when this frame's shot is taken.
            var aim = target.transform.position + DuckVelocity(target) * dt;
            float left = LookAt(r, aim, dt);
            float dist = Vector3.Distance(aim, r.camera.position);
            float tolerance = MathF.Max(0.4f, MathF.Atan2(0.35f, dist) * 180f / MathF.PI);
            // Shot near the box only: a duck falls about where it is hit.
            lastBoxDist = Flat(aim - r.box.transform.position);
            if (left < tolerance && lastBoxDist <= ShootRadius && now >= fireFrom) Tap(Key.Space);
        }

        Duck? lastTarget;
        double fireFrom;
        const double ReactionMin = 0.12, ReactionMax = 0.3;

        /// <summary>Where the bot waits for ducks: beside the box, facing the flight lines.</summary>
        static readonly Vector3 StandOffset = new(-2f, 0f, 3f);
        const float ShootRadius = 24f;

        /// <summary>
        /// The flight direction is used with its length, as metres per second. Without a flying
        /// part the lead is zero and the bot aims at the duck itself.
        /// </summary>
        static Vector3 DuckVelocity(Duck d) => d.duckFlying != null ? d.duckFlying.direction : Vector3.Zero;

        Duck? NearestFlying(Refs r)
        {
            var hits = HitManager.Existing;
            if (hits == null) return null;
            Duck? best = null;
            float bestScore = float.MaxValue;
            var eye = r.camera.position;
            var fwd = r.camera.forward;
            foreach (var h in hits.hittables)
            {
                if (h is not Duck d || !d || d.CurrentStateName != nameof(DuckState.Flying)) continue;
                var p = d.transform.position;
                var to = p - eye;
                float dist = to.Length();
                // The lower bound also keeps the division by dist below away from zero.
                if (dist > 45f || dist < 2f) continue;
                // The duck nearest the box (where it would fall), then the one needing the least turning.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(fwd, to / dist), -1f, 1f));
                // Lowest wins; the angle is in radians, so a half turn costs about 9.4 metres. A
                // duck 10 metres from the box but straight behind scores 19.4 and loses to one 15
                // metres from it straight ahead.
                float score = Flat(p - r.box.transform.position) + angle * 3f;
                if (score < bestScore) { bestScore = score; best = d; }
            }
            return best;
        }

        /// <summary>
        /// Dead ducks for the bot's own hands: any, until a petted dog fetches; then only those
        /// lying near its stand, and none the dog is already running to: the dog fetches the rest
        /// while the bot keeps shooting.
        /// </summary>
        bool ForHand(Refs r, Duck d, double now)
        {
            if (!d || skipUntil.TryGetValue(d, out var until) && until > now) return false;
            bool dogFetches = false;
            foreach (var dog in r.dogs)
            {
                if (!dog || !dog.gameObject.activeInHierarchy || dog.needPet) continue;
                dogFetches = true;
                if (dog.currentTargetDuck == d && dog.dogSM.CurrentStateName == DogStateEnum.MoveTo) return false;
            }
            return !dogFetches || Flat(d.transform.position - (r.box.transform.position + StandOffset)) <= HandReachWithDog;
        }

        /// <summary>The nearest dog that waits for the bot: to be petted, or home with ducks to take.</summary>
        Dog? DogWanting(Refs r)
        {
            Dog? best = null;
            float bestD = float.MaxValue;
            foreach (var dog in r.dogs)
            {
                if (!dog || !dog.gameObject.activeInHierarchy || !(dog.needPet || dog.HasDucksToTake)) continue;
                float d = Flat(dog.transform.position - r.player.position);
                if (d < bestD) { bestD = d; best = dog; }
            }
            return best;
        }

        /// <summary>How far from its stand the bot walks for a duck once the dog fetches.</summary>
        const float HandReachWithDog = 10f;

        int CountDead(Refs r, double now)
        {
            var mgr = DeadDuckManager.Existing;
            if (mgr == null) return 0;
            int n = 0;
            foreach (var d in mgr.deadDucks)
                if (ForHand(r, d, now)) n++;
            return n;
        }

        Duck? NearestDead(Refs r, double now)
        {
            var mgr = DeadDuckManager.Existing;
            if (mgr == null) return null;
            Duck? best = null;
            float bestD = float.MaxValue;
            var p = r.player.position;
            foreach (var d in mgr.deadDucks)
            {
                if (!ForHand(r, d, now)) continue;
                float dist = Flat(d.transform.position - p);
                if (dist < bestD) { bestD = dist; best = d; }
            }
            return best;
        }

        void Collect(Refs r, float dt, double now)
        {
            if (targetDead == null || !targetDead || !targetDead.IsDead
                || !(DeadDuckManager.Existing?.deadDucks.Contains(targetDead) ?? false))
            {
                targetDead = NearestDead(r, now);
                targetSince = now;
                targetBestDistance = float.MaxValue;
                if (targetDead == null) { mode = Mode.Hunt; return; }
            }
            var duckPos = targetDead.transform.position;
            float dist = Flat(duckPos - r.player.position);
            if (dist < targetBestDistance - 0.5f) { targetBestDistance = dist; targetSince = now; }
            else if (now - targetSince > 6.0)
            {
                // No progress: something is in the way; leave it for a while.
                skipUntil[targetDead] = now + 120.0;
                targetDead = null;
                return;
            }
            float left = LookAt(r, duckPos, dt);
            bool near = WalkTo(r, duckPos, 1.6f, left);
            if (near && left < 6f && r.hud.take != null && Shown(r.hud.take))
            {
                Tap(Key.E);
                targetDead = null;
                waitUntil = now + 0.1;
            }
        }

        void GoToBox(Refs r, float dt)
        {
            if (!r.hand.IsHoldingDuck) { mode = Mode.Hunt; return; }
            var point = r.box.transform.position + new Vector3(0f, 0.4f, 0f);
            float left = LookAt(r, point, dt);
            bool near = WalkTo(r, point, 2.2f, left);
            if (near && r.hud.putIn != null && Shown(r.hud.putIn))
            {
                Tap(Key.E);
                waitUntil = HuntTime + 0.1;
                // Chosen before the drop is confirmed; if the duck is still in the hand after the
                // wait, Decide goes back to ToBox.
                mode = CountDead(r, HuntTime) > 0 ? Mode.Collect : Mode.Hunt;
            }
        }

        void GoToDog(Refs r, float dt)
        {
            var dog = r.hand.IsHoldingDuck ? null : DogWanting(r);
            if (dog == null) { mode = Mode.Hunt; return; }
            bool hasDucks = dog.HasDucksToTake;
            var point = dog.transform.position + new Vector3(0f, 0.3f, 0f);
            float left = LookAt(r, point, dt);
            // The focus reaches from a metre in front of the eyes: a dog at the player's feet is
            // out of it, so step back first.
            if (Flat(point - r.player.position) < 1.5f)
            {
                heldNow.Add(Key.S);
                return;
            }
            bool near = WalkTo(r, point, 2.0f, left);
            if (!near) return;
            if (dog.needPet && r.hud.pet != null && Shown(r.hud.pet)) { Tap(Key.E); waitUntil = HuntTime + 0.2; }
            else if (hasDucks && r.hud.fromDog != null && Shown(r.hud.fromDog)) { Tap(Key.E); waitUntil = HuntTime + 0.2; }
        }

        // AUTOPLAY_TRACE=1 prints the bot's state every second and each click, for looking into a run.
        static readonly bool tracing = Environment.GetEnvironmentVariable("AUTOPLAY_TRACE") != null;
        void Trace(string text) => Console.WriteLine($"S {HuntTime:0.00} {text}");

        /// <summary>
        /// Tests whether the prompt's button can be pressed, not whether it is drawn.
        /// </summary>
        static bool Shown(HideButtonBase hb) => hb.button != null && hb.button && hb.button.IsInteractable();

        // ===================== shop =====================

        /// <summary>
        /// What the bot saves for: the cheapest item that helps with what holds its hunt back most
        /// (<see cref="AutoplayNeeds"/>); when that costs more than a few minutes of income, the
        /// cheapest within reach that helps with the next need meanwhile; with where the shop shows it.
        /// </summary>
        internal (string item, int price, string tab, string? page, bool unlock)? Goal(Refs r)
        {
            var need = needs.Judge(DogFillsBox(r), HasHunter(r));
            (string item, int price, string tab, string? page, bool unlock)? first = null;
            foreach (var n in needs.InTurn(need))
            {
                if (CheapestFor(r, n) is not { } goal) continue;
                if (needs.WithinReach(goal.price)) return goal;
                first ??= goal;
            }
            return first;
        }

        /// <summary>The cheapest item on sale that helps with <paramref name="need"/>, up to <see cref="MaxUsefulPrice"/>.</summary>
        (string item, int price, string tab, string? page, bool unlock)? CheapestFor(Refs r, AutoplayNeeds.Need need)
        {
            (string, int, string, string?, bool)? best = null;
            int bestPrice = int.MaxValue;
            bool dog = r.tracks.TryGetValue("Dog", out var dogTrack) && dogTrack.level > 0;
            bool hunter = r.tracks.TryGetValue("Hunter", out var hunterTrack) && hunterTrack.level > 0;
            foreach (var (name, tab, page) in StatPlaces)
            {
                if (AutoplayNeeds.Of(name) != need) continue;
                if (!r.stats.TryGetValue(name, out var stat) || !stat.TryGetUpgradeCost(out int cost)) continue;
                // The shop sells no stat of something not yet unlocked.
                if (!dog && name is "dogSpeed" or "duckCarryCapacity" or "canPutInBox") continue;
                if (!hunter && name == "hunterFrequency") continue;
                if (cost > MaxUsefulPrice || cost >= bestPrice) continue;
                best = (name, cost, tab, page, false);
                bestPrice = cost;
            }
            foreach (var track in UnlockTabs)
            {
                if (AutoplayNeeds.Of(track + UnlockSuffix) != need) continue;
                if (!r.tracks.TryGetValue(track, out var t) || !t.CanUnlock()) continue;
                int cost = t.GetUnlockCost();
                if (cost > MaxUsefulPrice || cost >= bestPrice) continue;
                best = (track, cost, track, null, true);
                bestPrice = cost;
            }
            return best;
        }

        public const string UnlockSuffix = " unlock";

        static bool HasDog(Refs r) => r.tracks.TryGetValue("Dog", out var t) && t.level > 0;
        static bool DogFillsBox(Refs r) => HasDog(r) && r.stats.TryGetValue("canPutInBox", out var s) && s.GetValue() > 1f;
        static bool HasHunter(Refs r) => r.tracks.TryGetValue("Hunter", out var t) && t.level > 0;

        /// <summary>
        /// The names are lookup keys and must match the scene: stat is an UpgradeValue's valueName,
        /// and tab and page are the eventArg of the toggles. A wrong stat name is passed over
        /// silently; a wrong tab or page ends the visit through FailShop.
        /// </summary>
        static readonly (string stat, string tab, string page)[] StatPlaces =
        [
            ("gunSpread", "Gun", "GunAim"), ("bulletCountPerShoot", "Gun", "GunAim"),
            ("reloadMultiplier", "Gun", "GunReload"), ("hunterFrequency", "Hunter", "Hunters"),
            ("dogSpeed", "Dog", "DogSpeed"), ("duckCarryCapacity", "Dog", "DogCarry"),
            ("canPutInBox", "Dog", "DogCarry"), ("duckFrequency", "Spawner", "Ducks"),
        ];
        /// <summary>
        /// Each name serves both as the key of the track and as the key of its tab.
        /// </summary>
        static readonly string[] UnlockTabs = ["Dog", "Hunter", "Spawner"];

        // The shop is worked one step per pause, the way a hand on a mouse would.
        void ShopStep(Refs r)
        {
            double now = HuntTime;
            var shop = r.shop;
            int money = r.money?.Money ?? 0;
            const double Pause = 0.35;
            switch (shopStep)
            {
                case 0: // open
                    boughtThisVisit = false;
                    if (shop.window.IsOpen) { shopStep = 1; waitUntil = now + 0.6; return; }
                    Tap(Key.Tab);
                    waitUntil = now + 0.1;
                    shopStep = 100;
                    return;
                case 100:
                    shopStep = shop.window.IsOpen ? 1 : 0;
                    waitUntil = now + 0.6;
                    return;
                case 1: // sell tab
                    if (r.box.AllCount == 0) { shopStep = 3; return; }
                    if (Click(shop.tabButtons.GetValueOrDefault("Sell"))) { shopStep = 10; waitUntil = now + Pause; }
                    else FailShop();
                    return;
                case 10:
                    if (Click(shop.pageButtons.GetValueOrDefault("SellBox"))) { shopStep = 2; waitUntil = now + Pause; }
                    else FailShop();
                    return;
                case 2:
                    if (Click(shop.sell)) { waitUntil = now + Pause; }
                    shopStep = 3;
                    return;
                case 3: // choose
                {
                    if (!Buys) { shopStep = 9; return; }
                    if (money >= RetireMoney)
                    {
                        if (Click(shop.retire))
                        {
                            Retired = true;
                            RetiredAt = now;
                            Report.Retired(now, RetireMoney);
                            waitUntil = now + Pause;
                            shopStep = 9;
                        }
                        else FailShop();
                        return;
                    }
                    // One purchase a visit: what holds the hunt back is judged afresh before the next.
                    if (boughtThisVisit) { shopStep = 9; return; }
                    var goal = Goal(r);
                    if (goal == null || goal.Value.price > money) { shopStep = 9; return; }
                    shopGoal = goal.Value.item;
                    if (!Click(shop.tabButtons.GetValueOrDefault(goal.Value.tab))) { FailShop(); return; }
                    waitUntil = now + Pause;
                    shopStep = goal.Value.page != null ? 4 : 6;
                    return;
                }
                case 4: // sub-tab
                {
                    var goal = Goal(r);
                    if (goal == null || goal.Value.item != shopGoal) { shopStep = 3; return; }
                    if (!Click(shop.pageButtons.GetValueOrDefault(goal.Value.page!))) { FailShop(); return; }
                    waitUntil = now + Pause;
                    shopStep = 5;
                    return;
                }
                case 5: // buy a stat level
                {
                    var goal = Goal(r);
                    if (goal == null || goal.Value.item != shopGoal) { shopStep = 3; return; }
                    if (!shop.buy.TryGetValue(goal.Value.item, out var buy) || !Click(buy)) { FailShop(); return; }
                    Bought(goal.Value.item);
                    waitUntil = now + Pause;
                    shopStep = 3;
                    return;
                }
                case 6: // buy an unlock step
                {
                    var goal = Goal(r);
                    if (goal == null || goal.Value.item != shopGoal) { shopStep = 3; return; }
                    if (!Click(shop.unlock)) { FailShop(); return; }
                    Bought(goal.Value.item + UnlockSuffix);
                    waitUntil = now + Pause;
                    shopStep = 3;
                    return;
                }
                default: // close
                    if (shop.window.IsOpen) Tap(Key.Tab);
                    lastShopVisit = now;
                    waitUntil = now + 0.3;
                    mode = Mode.Hunt;
                    shopStep = 0;
                    return;
            }
        }

        bool boughtThisVisit;

        void Bought(string item)
        {
            boughtThisVisit = true;
            var pressing = needs.Judge(refs != null && DogFillsBox(refs), refs != null && HasHunter(refs));
            Choices.Add(new Choice(HuntTime, item, AutoplayNeeds.Of(item), pressing, needs.FetchShare, needs.BoxedShare, needs.EscapeShare, needs.IncomePerMinute));
            needs.Bought(HuntTime);
        }

        /// <summary>
        /// Why the bot bought what it bought: the need the item helps with, the most pressing need
        /// it judged, and the shares and income it judged by.
        /// </summary>
        public readonly record struct Choice(double time, string item, AutoplayNeeds.Need need, AutoplayNeeds.Need pressing,
            double fetchShare, double boxedShare, double escapeShare, double incomePerMinute);
        public List<Choice> Choices { get; } = new();

        void FailShop()
        {
            // Noted before shopStep is overwritten, so that the report names the step that failed.
            // Step 9 then closes the shop on the next frame.
            Report.Note(HuntTime, "shop step " + shopStep + " found nothing to click");
            shopStep = 9;
        }

        // ===================== the scene's parts =====================

        internal sealed class ShopParts
        {
            public required PopupWindow window;
            public Dictionary<string, Selectable> tabButtons = new();
            public Dictionary<string, Selectable> pageButtons = new();
            public Dictionary<string, Button> buy = new();
            /// <summary>
            /// Left null when the scene has no such button; Click then returns false.
            /// </summary>
            public Button? sell, unlock, retire;
        }

        internal sealed class HudParts
        {
            /// <summary>
            /// Null when the scene lacks the prompt, so test before calling Shown, which reads the
            /// prompt's button straight away.
            /// </summary>
            public HideButtonBase? take, putIn, pet, fromDog;
        }

        internal sealed class Refs
        {
            public required GameObject root;
            public required Transform player, camera;
            public required FirstCameraInput cameraInput;
            public required Gun gun;
            public required PlayerHand hand;
            public required DuckBox box;
            /// <summary>The dogs, in the order the dog track unlocks them.</summary>
            public required List<Dog> dogs;
            public MoneyManager? money;
            public required DesktopShortcuts shortcuts;
            public required HudParts hud;
            public required ShopParts shop;
            public required Dictionary<string, UpgradeValue> stats;
            public required Dictionary<string, UnlockProgress> tracks;

            public static Refs? Find()
            {
                var root = GameObject.Find(Scenes.GameScenes.Hunt);
                if (root == null) return null;
                var shortcuts = root.GetComponentInChildren<DesktopShortcuts>(true);
                var hand = root.GetComponentInChildren<PlayerHand>(true);
                var cameraInput = root.GetComponentInChildren<FirstCameraInput>(true);
                var shoot = root.GetComponentInChildren<PlayerShoot>(true);
                var box = root.GetComponentInChildren<DuckBox>(true);
                if (shortcuts == null || shortcuts.shop == null || hand == null || cameraInput == null
                    || shoot?.gun == null || shoot.cameraTransform == null || box == null) return null;
                var shop = new ShopParts { window = shortcuts.shop };
                foreach (var t in shortcuts.shop.GetComponentsInChildren<Toggle>(true))
                {
                    var select = t.GetComponent<BannerSelect>();
                    if (select == null) continue;
                    (select.eventName == GlobalString.OnSelectBanner ? shop.tabButtons : shop.pageButtons)[select.eventArg] = t;
                }
                foreach (var u in shortcuts.shop.GetComponentsInChildren<UpgradeButton>(true))
                    if (u.upgradeValue != null && u.GetComponent<Button>() is { } b) shop.buy[u.upgradeValue.valueName] = b;
                shop.sell = shortcuts.shop.GetComponentInChildren<SellButton>(true)?.GetComponent<Button>();
                shop.unlock = shortcuts.shop.GetComponentInChildren<UnlockSet>(true)?.button;
                shop.retire = shortcuts.shop.GetComponentInChildren<TargetController>(true)?.retairButton;
                var hud = new HudParts();
                foreach (var hb in root.GetComponentsInChildren<HideButtonBase>(true))
                {
                    switch (hb)
                    {
                        case TakeDuckButton: hud.take = hb; break;
                        case PutInBoxButton: hud.putIn = hb; break;
                        case PetDogButton: hud.pet = hb; break;
                        case TakeDuckFromDog: hud.fromDog = hb; break;
                    }
                }
                var stats = new Dictionary<string, UpgradeValue>();
                foreach (var s in root.GetComponentsInChildren<UpgradeValue>(true)) stats[s.valueName] = s;
                var tracks = new Dictionary<string, UnlockProgress>();
                foreach (var p in root.GetComponentsInChildren<UnlockProgress>(true)) tracks[p.progressName] = p;
                return new Refs
                {
                    root = root,
                    player = hand.transform,
                    camera = shoot.cameraTransform,
                    cameraInput = cameraInput,
                    gun = shoot.gun,
                    hand = hand,
                    box = box,
                    dogs = [.. root.GetComponentsInChildren<Dog>(true)],
                    money = MoneyManager.Instance,
                    shortcuts = shortcuts,
                    hud = hud,
                    shop = shop,
                    stats = stats,
                    tracks = tracks,
                };
            }
        }
    }
}
