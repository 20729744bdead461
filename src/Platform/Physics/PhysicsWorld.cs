using System.Numerics;

namespace Marshfowl.Platform.Physics;

/// <summary>
/// The world's physics: colliders, bodies and queries, advanced once per physics step.
/// Colliders live in a bounding-volume tree that is brought up to date before every query,
/// move and step; only the colliders whose transforms or settings changed are refreshed.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The world whose physics this is (its clock times the controller's velocity).</summary>
    internal readonly World owner;

    /// <summary>Acceleration of bodies that use gravity.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);
    /// <summary>The trigger rule of queries that ask for the global one.</summary>
    public bool queriesHitTriggers = true;

    // Contacts of bodies: how deep a body may rest inside a surface (keeps contact steady),
    // the friction coefficient, and the share of spin kept per substep in contact.
    internal const float ContactSlop = 0.005f;
    internal const float Friction = 0.6f;
    internal const float ContactSpinKeep = 0.8f;
    // A body still in contact for this many steps in a row falls asleep; a woken sleeper's
    // neighbourhood is this much larger than its colliders.
    internal const int StepsToSleep = 25;
    internal const float SleepReach = 0.05f;

    /// <summary>Bodies asleep now: while there are none, colliders that change look for no one to wake.</summary>
    internal int sleepers;
    /// <summary>Bumped whenever a body falls asleep or wakes; the sleepers' common box is made again then.</summary>
    internal int sleeperChanges;
    int sleeperBoundsAt = -1;
    Aabb sleeperBounds;
    /// <summary>Bumped whenever a collider comes, goes or changes body: the bodies' lists of their colliders are then made again.</summary>
    int attachVersion;

    internal readonly AabbTree tree = new();
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new(32);
    readonly List<CharacterController> controllers = new(8);
    readonly List<Collider> shapeChanged = new();

    // Scratch, reused so that steps and queries do not allocate.
    readonly List<Collider> queryCandidates = new(64);
    readonly List<Collider> stepCandidates = new(64);
    // The solid colliders near the body being stepped, and the box they were gathered for.
    readonly List<Collider> contactCandidates = new(32);
    Aabb contactBounds;
    internal readonly List<Collider> moveCandidates = new(64);
    readonly List<Collider> overlapResults = new(32);
    readonly List<Collider> bodyColliders = new(16);
    WorldShape[] bodyShapes = new WorldShape[4];

    internal PhysicsWorld(World world)
    {
        owner = world;
        // Room from the start for what a hunt's physics holds at once: falling ducks with their
        // neighbourhoods and trigger pairs are what a frame would otherwise grow them for.
        for (int i = 0; i < 8; i++) nearPool.Push(new List<Collider>(32));
    }

    /// <summary>Watched transforms that changed since physics last caught up (each once).</summary>
    internal readonly List<Transform> changedTransforms = new();

    int HierarchyVersion => owner.hierarchyVersion;

    /// <summary>Number of enabled colliders on active objects.</summary>
    public int colliderCount => colliders.Count;
    public int bodyCount => bodies.Count;
    public int sleepingBodyCount => sleepers;
    /// <summary>Trigger contacts currently in progress.</summary>
    public int triggerPairCount => pairs.Count;

    // ================================================================ registration

    internal void Register(Collider c)
    {
        if (c.registeredIn is not null) return;
        c.registeredIn = this;
        c.tf = c.transform;
        c.nextOnTransform = c.tf.watchingColliders;
        c.tf.watchingColliders = c;
        c.tf.travelHierarchy = -1;
        c.appliedMoves = c.tf.deferredMoves;
        c.slot = colliders.Count;
        colliders.Add(c);
        // Bodies' lists of their colliders change only if this one moves with a body (LinkBody says so).
        Refresh(c);
        LinkBody(c);
        c.proxy = tree.CreateProxy(c.worldBox, c, KindOf(c));
        c.fatBox = tree.FatBoxOf(c.proxy);
        QueuePairs(c);
        if (CanBlock(c)) FatBoxChanged(c.fatBox);
        if (c is CharacterController cc) controllers.Add(cc);
    }

    internal void Unregister(Collider c)
    {
        if (c.registeredIn != this) return;
        Catch(c);
        WakeSleepersNear(c, c.worldBox);
        tree.DestroyProxy(c.proxy);
        c.proxy = -1;
        Unwatch(c);
        int last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.slot] = moved;
        moved.slot = c.slot;
        colliders.RemoveAt(last);
        c.slot = -1;
        if (c.attachedBody is not null) attachVersion++;
        c.registeredIn = null;
        c.attachedBody = null;
        if (c is CharacterController cc) controllers.Remove(cc);
    }

    static void Unwatch(Collider c)
    {
        var t = c.tf!;
        t.travelHierarchy = -1;
        if (t.watchingColliders == c) t.watchingColliders = c.nextOnTransform;
        else
            for (var p = t.watchingColliders; p is not null; p = p.nextOnTransform)
                if (p.nextOnTransform == c) { p.nextOnTransform = c.nextOnTransform; break; }
        c.nextOnTransform = null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.registeredIn is not null) return;
        rb.WakeUp();
        rb.attachedAt = -1;
        rb.nearKnown = false;
        rb.kinematicSeen = rb.isKinematic;
        rb.registeredIn = this;
        bodies.Add(rb);
        RelinkBodies(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.registeredIn != this) return;
        rb.WakeUp();
        bodies.Remove(rb);
        rb.registeredIn = null;
        RelinkBodies(rb);
        if (rb.near is { } near)
        {
            near.Clear();
            nearPool.Push(near);
            rb.near = null;
        }
        rb.nearKnown = false;
    }

    /// <summary>A body came or went: the colliders below it may now move with another one.</summary>
    void RelinkBodies(Rigidbody rb)
    {
        bodyColliders.Clear();
        rb.gameObject.CollectInChildren(bodyColliders, includeInactive: false);
        foreach (var c in bodyColliders)
            if (c.registeredIn == this) LinkBody(c);
        bodyColliders.Clear();
    }

    /// <summary>Colliders made (awake and not destroyed); the lists that hold registered colliders keep room for them all.</summary>
    int collidersMade;

    internal void ReserveColliders(int change)
    {
        collidersMade += change;
        int room = collidersMade + 16;
        if (colliders.Capacity >= room) return;
        room = Math.Max(room, colliders.Capacity * 2);
        colliders.Capacity = room;
        shapeChanged.Capacity = Math.Max(shapeChanged.Capacity, room);
        pairChanges.Capacity = Math.Max(pairChanges.Capacity, room);
        if (changedTransforms.Capacity < room) changedTransforms.Capacity = room;
        tree.Reserve(room);
        ReserveGliders(room);
        // A query may meet many of them at once (the player's feet among a heap of lying ducks).
        int near = Math.Min(room, 4096);
        foreach (var list in (ReadOnlySpan<List<Collider>>)[queryCandidates, stepCandidates, moveCandidates, overlapResults])
            if (list.Capacity < near) list.Capacity = near;
    }

    internal void QueueShape(Collider c)
    {
        if (c.shapeQueued) return;
        c.shapeQueued = true;
        shapeChanged.Add(c);
    }

    // ================================================================ sync

    /// <summary>
    /// Brings the colliders whose transforms or settings changed up to date. Transforms that
    /// carry colliders queue themselves when they change, so this costs nothing when nothing moved.
    /// </summary>
    internal void Sync()
    {
        // After a scene load (or any large turnover) a fresh top-down build beats the incremental tree.
        if (tree.ChangesSinceBuild > 16 && tree.ChangesSinceBuild > tree.Count / 2) tree.Rebuild();
        var changed = changedTransforms;
        if (changed.Count == 0 && shapeChanged.Count == 0) return;
        for (int i = 0; i < changed.Count; i++)
        {
            // A flock's transforms lie far apart: the ones a few places on are asked for now.
            if (i + 16 < changed.Count) Prefetch.Transform(changed[i + 16]);
            var t = changed[i];
            t.physicsQueued = false;
            if (t.destroyed || Defer(t)) continue;
            for (var c = t.watchingColliders; c is not null; c = c.nextOnTransform)
            {
                if (c.registeredIn is not { } owner) continue;
                Catch(c);
                owner.Refresh(c);
                // The body only changes when the hierarchy does (bodies coming and going relink themselves).
                if (c.bodyFoundAt != HierarchyVersion) owner.LinkBody(c);
            }
            MeasureTravel(t);
        }
        changed.Clear();
        for (int i = 0; i < shapeChanged.Count; i++)
        {
            var c = shapeChanged[i];
            c.shapeQueued = false;
            if (c.registeredIn != this) continue;
            Catch(c);
            Refresh(c);
            c.tf!.travelHierarchy = -1;
        }
        shapeChanged.Clear();
    }

    /// <summary>
    /// A move that keeps rotation and scale and stays within the transform's travel range keeps
    /// every collider on it inside its fat box, so the tree needs nothing: the move is only
    /// counted, and each collider takes it when it is next read (<see cref="Catch"/>). A flock in
    /// flight then costs the sync one look at each duck's transform instead of three colliders.
    /// </summary>
    bool Defer(Transform t)
    {
        if (t.travelHierarchy != HierarchyVersion) return false;
        // A sleeper that a moved solid may reach must be woken, which takes the colliders' boxes now.
        if (sleepers > 0 && NearSleepers(t.travelBox)) return false;
        // Only a move leaves the version as it was: rotation and scale are those the range was measured with.
        if (t.shapeVersion != t.travelShape) return false;
        var origin = t.WorldMatrix.Translation;
        // A body that slows down or stops must get smaller fat boxes (the tree's "too big" test),
        // one that speeds up longer ones: only moves at about the measured pace are deferred.
        float step = (origin - t.deferredAt).LengthSquared();
        if (step < 0.25f * t.travelStep || step > 4f * t.travelStep) return false;
        var d = origin - t.travelOrigin;
        if (d.X < t.travelLow.X || d.Y < t.travelLow.Y || d.Z < t.travelLow.Z ||
            d.X > t.travelHigh.X || d.Y > t.travelHigh.Y || d.Z > t.travelHigh.Z) return false;
        t.deferredMoves++;
        t.deferredAt = origin;
        if (t.gliding) t.glideStepsLeft = StepsInRange(t, origin);
        return true;
    }

    /// <summary>Whole glide steps from <paramref name="origin"/> that stay inside the transform's travel range (one spare for rounding).</summary>
    static int StepsInRange(Transform t, Vector3 origin)
    {
        var s = t.glideStep;
        var d = origin - t.travelOrigin;
        float steps = float.PositiveInfinity;
        if (s.X > 0f) steps = MathF.Min(steps, (t.travelHigh.X - d.X) / s.X); else if (s.X < 0f) steps = MathF.Min(steps, (t.travelLow.X - d.X) / s.X);
        if (s.Y > 0f) steps = MathF.Min(steps, (t.travelHigh.Y - d.Y) / s.Y); else if (s.Y < 0f) steps = MathF.Min(steps, (t.travelLow.Y - d.Y) / s.Y);
        if (s.Z > 0f) steps = MathF.Min(steps, (t.travelHigh.Z - d.Z) / s.Z); else if (s.Z < 0f) steps = MathF.Min(steps, (t.travelLow.Z - d.Z) / s.Z);
        if (!(steps >= 1f)) return 0;
        return steps > 1e6f ? 1_000_000 : (int)steps - 1;
    }

    // ================================================================ gliders

    // The gliders and, in the same places, their transforms and velocities: the step walks
    // these arrays, not the gliders' objects.
    Glider[] gliders = new Glider[64];
    Transform[] gliderTransforms = new Transform[64];
    Vector3[] gliderVelocities = new Vector3[64];
    int gliderCount;

    /// <summary>Gliding now (enabled on active objects).</summary>
    public int gliderCountNow => gliderCount;

    internal void AddGlider(Glider g)
    {
        if (g.slot >= 0) return;
        if (gliderCount == gliders.Length) ReserveGliders(gliderCount * 2);
        g.slot = gliderCount++;
        var t = g.transform;
        gliders[g.slot] = g;
        gliderTransforms[g.slot] = t;
        gliderVelocities[g.slot] = g.velocity;
        t.gliding = true;
        t.glideStepsLeft = 0;
    }

    internal void RemoveGlider(Glider g)
    {
        if (g.slot < 0) return;
        int last = --gliderCount;
        int at = g.slot;
        gliders[at] = gliders[last];
        gliderTransforms[at] = gliderTransforms[last];
        gliderVelocities[at] = gliderVelocities[last];
        gliders[at].slot = at;
        gliders[last] = null!;
        gliderTransforms[last] = null!;
        g.slot = -1;
        var t = g.transform;
        t.gliding = false;
        t.glideStepsLeft = 0;
    }

    internal void GliderVelocityChanged(Glider g)
    {
        if (g.slot >= 0) gliderVelocities[g.slot] = g.velocity;
    }

    void ReserveGliders(int room)
    {
        if (gliders.Length >= room) return;
        Array.Resize(ref gliders, room);
        Array.Resize(ref gliderTransforms, room);
        Array.Resize(ref gliderVelocities, room);
    }

    /// <summary>
    /// Moves every glider by one step. A glider whose colliders stay inside their fat boxes for
    /// this step is only counted (as a deferred move), without the queue of changed transforms;
    /// the others are queued for the next sync as any moved transform is.
    /// </summary>
    internal void Glide(float dt)
    {
        var transforms = gliderTransforms;
        var velocities = gliderVelocities;
        int count = gliderCount;
        Transform? lastParent = null;
        var lastVelocity = new Vector3(float.NaN);
        var localStep = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            // A flock's transforms lie far apart: the ones a few places on are asked for now.
            if (i + 16 < count) Prefetch.Transform(transforms[i + 16]);
            var t = transforms[i];
            var v = velocities[i];
            if (v == Vector3.Zero) continue;
            var step = v * dt;
            // The parent's step is made again for another velocity.
            if (v != lastVelocity) { lastVelocity = v; lastParent = null; }
            t.glideStep = step;
            int left = t.glideStepsLeft;
            if (!t.GlideBy(step, ref lastParent, ref localStep, out var at) || t.watchingColliders is null) continue;
            if (left > 0 && t.travelHierarchy == HierarchyVersion && t.shapeVersion == t.travelShape &&
                (sleepers == 0 || !NearSleepers(t.travelBox)))
            {
                t.glideStepsLeft = left - 1;
                t.deferredMoves++;
                t.deferredAt = at;
                continue;
            }
            t.QueueMove();
        }
    }

    /// <summary>How far the transform may move before one of its colliders leaves its fat box (all are current now).</summary>
    void MeasureTravel(Transform t)
    {
        ref readonly var m = ref t.WorldMatrix;
        var origin = m.Translation;
        t.travelStep = (origin - t.deferredAt).LengthSquared();
        t.deferredAt = origin;
        t.travelHierarchy = -1;
        if (t.watchingColliders is null) return;
        var low = new Vector3(float.NegativeInfinity);
        var high = new Vector3(float.PositiveInfinity);
        var reach = Aabb.Empty;
        for (var c = t.watchingColliders; c is not null; c = c.nextOnTransform)
        {
            // A body's colliders are moved by its step, which wakes and is woken on its own terms.
            if (c.registeredIn != this || c.proxy < 0 || !c.shapeFrameKnown || c.attachedBody is Rigidbody) return;
            low = Vector3.Max(low, c.fatBox.min - c.worldBox.min);
            high = Vector3.Min(high, c.fatBox.max - c.worldBox.max);
            // Triggers wake no one.
            if (!c.isTrigger) reach = Aabb.Union(reach, c.fatBox);
        }
        t.travelBox = reach;
        if (!(low.X <= 0f && low.Y <= 0f && low.Z <= 0f && high.X >= 0f && high.Y >= 0f && high.Z >= 0f)) return;
        t.travelOrigin = origin;
        t.travelLow = low;
        t.travelHigh = high;
        t.travelShape = t.shapeVersion;
        t.travelHierarchy = HierarchyVersion;
        if (t.gliding) t.glideStepsLeft = StepsInRange(t, origin);
    }

    /// <summary>Whether a sleeping body lies within reach of <paramref name="box"/>.</summary>
    bool NearSleepers(in Aabb box)
    {
        if (sleeperBoundsAt != sleeperChanges)
        {
            // Sleepers do not move, so their common box changes only when one falls asleep or wakes.
            sleeperBoundsAt = sleeperChanges;
            sleeperBounds = Aabb.Empty;
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].sleeping) sleeperBounds = Aabb.Union(sleeperBounds, bodies[i].sleepBox);
        }
        if (!sleeperBounds.Overlaps(box)) return false;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].sleeping && bodies[i].sleepBox.Overlaps(box)) return true;
        return false;
    }

    /// <summary>Brings a collider's shape and box to its transform's deferred moves; every reader of them calls this first.</summary>
    internal static void Catch(Collider c)
    {
        var t = c.tf;
        if (t is null || c.appliedMoves == t.deferredMoves) return;
        c.appliedMoves = t.deferredMoves;
        var moved = t.deferredAt - c.shapeOrigin;
        c.shape.center += moved;
        c.worldBox = new Aabb(c.worldBox.min + moved, c.worldBox.max + moved);
        c.shapeOrigin = t.deferredAt;
    }

    void Refresh(Collider c)
    {
        var before = c.worldBox;
        ref readonly var m = ref c.tf!.WorldMatrix;
        var origin = m.Translation;
        Vector3 moved;
        if (c.shapeFrameKnown && c.shapeVersion == c.tf.shapeVersion)
        {
            // Only moved (ducks in flight, carried things): the shape and its box go along as they are.
            moved = origin - c.shapeOrigin;
            c.shape.center += moved;
            c.worldBox = new Aabb(before.min + moved, before.max + moved);
        }
        else
        {
            c.ComputeShape(c.tf!, out c.shape);
            c.shapeVersion = c.tf.shapeVersion;
            c.shapeFrameKnown = true;
            c.worldBox = c.shape.Bounds();
            moved = c.worldBox.Center - before.Center;
        }
        c.shapeOrigin = origin;
        // A glide's fat box is made for its known step and reaches further.
        var t = c.tf!;
        var pace = t.gliding ? t.glideStep : moved;
        float lookahead = t.gliding ? AabbTree.GlideLookahead : AabbTree.Lookahead, reach = t.gliding ? AabbTree.GlideMaxReach : AabbTree.MaxReach;
        if (c.proxy >= 0 && !AabbTree.Fits(c.fatBox, c.worldBox, pace, lookahead, reach))
        {
            // Made exactly again whenever the tree takes it back in, so a carried shape gathers
            // the rounding of a few dozen moves at most.
            c.shape.center = Vector3.Transform(c.LocalCenter, m);
            c.worldBox = c.shape.Bounds();
            c.fatBox = tree.Reinsert(c.proxy, c.worldBox, pace, lookahead, reach);
            if (CanBlock(c)) FatBoxChanged(c.fatBox);
            // A body's collider keeps pairs by a box of its own.
            if (c.attachedBody is null) QueuePairs(c);
        }
        if (sleepers == 0) return;
        // A sleeper moved or reshaped from outside is awake again; so is one whose support moved.
        if (c.attachedBody is Rigidbody { sleeping: true } own) own.WakeUp();
        if (c.proxy >= 0) WakeSleepersNear(c, Aabb.Union(before, c.worldBox));
        else WakeSleepersNear(c, c.worldBox);
    }

    /// <summary>Wakes the sleeping bodies that a solid collider changing inside <paramref name="box"/> may touch.</summary>
    void WakeSleepersNear(Collider c, in Aabb box)
    {
        if (sleepers == 0 || c.isTrigger || c.attachedBody is Rigidbody { isKinematic: false }) return;
        for (int i = 0; i < bodies.Count && sleepers > 0; i++)
        {
            var rb = bodies[i];
            if (rb.sleeping && rb.sleepBox.Overlaps(box)) rb.WakeUp();
        }
    }

    void LinkBody(Collider c)
    {
        var body = FindBody(c);
        if (body != c.attachedBody)
        {
            attachVersion++;
            QueuePairs(c);
            if (c.proxy >= 0) FatBoxChanged(c.fatBox);
        }
        c.attachedBody = body;
        c.bodyFoundAt = HierarchyVersion;
    }

    Behaviour? FindBody(Collider c)
    {
        if (c is CharacterController) return c;
        for (var t = c.tf; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.registeredIn == this) return rb;
        }
        return null;
    }

    bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    static bool Accept(Collider c, int mask, bool triggers)
    {
        if (c.isTrigger && !triggers) return false;
        int layer = c.gameObject.layer;
        return (uint)layer < 32 && (mask & (1 << layer)) != 0;
    }

    // ================================================================ queries

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        var dir = direction / len;
        Sync();
        var v = new NearestRay { origin = origin, dir = dir, mask = layerMask, triggers = HitsTriggers(q), bestT = float.PositiveInfinity };
        tree.RayCast(ref v, origin, dir, maxDistance, ProxyKind.Query(layerMask, v.triggers));
        if (v.best is null) return false;
        hit = new RaycastHit { collider = v.best, distance = v.bestT, point = origin + dir * v.bestT, normal = v.bestN };
        return true;
    }

    struct NearestRay : AabbTree.IRayVisitor
    {
        public Vector3 origin, dir;
        public int mask;
        public bool triggers;
        public Collider? best;
        public float bestT;
        public Vector3 bestN;

        public float Visit(Collider c, float maxT)
        {
            if (!Accept(c, mask, triggers)) return maxT;
            Catch(c);
            if (!Geometry.Ray(c.shape, origin, dir, maxT, out float t, out var n)) return maxT;
            if (best is not null && (t > bestT || (t == bestT && c.id > best.id))) return maxT;
            best = c;
            bestT = t;
            bestN = n;
            return t;
        }
    }

    /// <summary>Colliders touching an oriented box, in a fixed order (oldest collider first); results stay in an internal list.</summary>
    internal List<Collider> OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction q)
    {
        overlapResults.Clear();
        if (!IsFinite(center) || !IsFinite(halfExtents)) return overlapResults;
        Sync();
        var rot = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var query = WorldShape.Box(center, rot, Vector3.Abs(halfExtents));
        var box = query.Bounds();
        bool triggers = HitsTriggers(q);
        queryCandidates.Clear();
        tree.Query(box, queryCandidates, ProxyKind.Query(layerMask, triggers));
        for (int i = 0; i < queryCandidates.Count; i++)
        {
            var c = queryCandidates[i];
            if (!Accept(c, layerMask, triggers)) continue;
            Catch(c);
            if (!c.worldBox.Overlaps(box)) continue;
            if (Geometry.Overlaps(query, c.shape)) overlapResults.Add(c);
        }
        queryCandidates.Clear();
        SortById(overlapResults);
        return overlapResults;
    }

    static void SortById(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var v = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].id > v.id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = v;
        }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ================================================================ step

    internal void Step(float dt)
    {
        Sync();
        nearBounds = Aabb.Empty;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].nearKnown) nearBounds = Aabb.Union(nearBounds, bodies[i].nearBox);
        for (int i = 0; i < bodies.Count; i++)
        {
            // A body made kinematic blocks the others now, and one made dynamic no longer does.
            var rb = bodies[i];
            if (rb.isKinematic == rb.kinematicSeen) continue;
            rb.kinematicSeen = rb.isKinematic;
            var attached = AttachedColliders(rb);
            for (int k = 0; k < attached.Count; k++)
                if (attached[k].proxy >= 0) FatBoxChanged(attached[k].fatBox);
        }
        if (dt > 0f)
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (rb.isKinematic) continue;
                if (rb.sleeping)
                {
                    // A velocity set from outside wakes it; a sleeper's own velocity is exactly zero.
                    if (rb.velocity == Vector3.Zero && rb.angularVelocity == Vector3.Zero) continue;
                    rb.WakeUp();
                }
                Integrate(rb, dt);
            }
        UpdateTriggers();
        // Only now: the last moves of the bodies going to sleep have been synced, so they do not wake them.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].sleepPending) FallAsleep(bodies[i]);
    }

    void FallAsleep(Rigidbody rb)
    {
        rb.sleepPending = false;
        CollectAttached(rb, solidOnly: true);
        if (bodyColliders.Count == 0) return;
        var box = bodyColliders[0].worldBox;
        for (int i = 1; i < bodyColliders.Count; i++) box = Aabb.Union(box, bodyColliders[i].worldBox);
        bodyColliders.Clear();
        rb.sleepBox = box.Expanded(SleepReach);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        rb.sleeping = true;
        sleepers++;
        sleeperChanges++;
    }

    /// <summary>The colliders that move with the body, made again only after colliders or the hierarchy changed.</summary>
    List<Collider> AttachedColliders(Rigidbody rb)
    {
        var attached = rb.attached;
        if (rb.attachedAt != attachVersion || rb.attachedHierarchy != HierarchyVersion)
        {
            attached.Clear();
            rb.gameObject.CollectInChildren(attached, includeInactive: false);
            for (int i = attached.Count - 1; i >= 0; i--)
                if (attached[i].registeredIn != this || attached[i].attachedBody != rb) attached.RemoveAt(i);
            rb.attachedAt = attachVersion;
            rb.attachedHierarchy = HierarchyVersion;
        }
        return attached;
    }

    /// <summary>Solid colliders (or all) that move with the body, brought to their transforms' moves, into the scratch list.</summary>
    void CollectAttached(Rigidbody rb, bool solidOnly)
    {
        var attached = AttachedColliders(rb);
        bodyColliders.Clear();
        for (int i = 0; i < attached.Count; i++)
            if (!solidOnly || !attached[i].isTrigger)
            {
                Catch(attached[i]);
                bodyColliders.Add(attached[i]);
            }
    }

    void Integrate(Rigidbody rb, float dt)
    {
        var tf = rb.transform;
        CollectAttached(rb, solidOnly: true);
        int count = bodyColliders.Count;
        if (bodyShapes.Length < count) bodyShapes = new WorldShape[Math.Max(count, bodyShapes.Length * 2)];

        var v = rb.velocity;
        var w = rb.angularVelocity;
        if (rb.useGravity) v += gravity * dt;
        if (rb.drag > 0f) v *= 1f / (1f + rb.drag * dt);
        if (rb.angularDrag > 0f) w *= 1f / (1f + rb.angularDrag * dt);

        // Substeps keep a fast body from passing through thin colliders.
        float smallest = float.PositiveInfinity;
        for (int i = 0; i < count; i++) smallest = MathF.Min(smallest, SmallestExtent(bodyColliders[i].shape));
        int substeps = 1;
        // A body with nothing solid within the whole step's reach only falls: one move, no contacts.
        bool free = count > 0 && FallsFree(rb, count, v, dt);
        if (count > 0 && !free)
        {
            float travel = v.Length() * dt;
            substeps = Math.Clamp((int)MathF.Ceiling(travel / MathF.Max(0.5f * smallest, 0.01f)), 1, 16);
        }
        float h = dt / substeps;
        bool inContact = false;

        for (int s = 0; s < substeps; s++)
        {
            var pos = tf.position;
            var rot = tf.rotation;
            var com = pos;
            if (count > 0)
            {
                com = Vector3.Zero;
                for (int i = 0; i < count; i++) com += bodyColliders[i].shape.center;
                com /= count;
            }
            float wl = w.Length();
            var dq = wl > 1e-9f ? Quaternion.CreateFromAxisAngle(w / wl, wl * h) : Quaternion.Identity;
            var newPos = com + v * h + Vector3.Transform(pos - com, dq);
            tf.SetPositionAndRotation(newPos, Quaternion.Normalize(dq * rot));
            if (count == 0) continue;

            for (int i = 0; i < count; i++) bodyColliders[i].ComputeShape(bodyColliders[i].tf!, out bodyShapes[i]);
            inContact = !free && ResolveContacts(rb, count, ref newPos, ref v);
            if (inContact)
            {
                tf.position = newPos;
                w *= ContactSpinKeep;
            }
            // Keep the cached shapes in step for the next substep's centre of mass.
            for (int i = 0; i < count; i++) bodyColliders[i].shape = bodyShapes[i];
        }
        // Those shapes are already where the transform went: the next refresh must make them
        // afresh, not carry them by the move once more.
        for (int i = 0; i < count; i++)
        {
            bodyColliders[i].shapeFrameKnown = false;
            bodyColliders[i].tf!.travelHierarchy = -1;
        }
        contactCandidates.Clear();
        rb.velocity = v;
        rb.angularVelocity = w;
        float still = rb.sleepThreshold;
        if (inContact && v.LengthSquared() < still * still && w.LengthSquared() < still * still)
        {
            if (++rb.stillSteps >= StepsToSleep) rb.sleepPending = true;
        }
        else rb.stillSteps = 0;
    }

    /// <summary>Solid, and not moving with this body or another dynamic one.</summary>
    static bool Blocks(Collider o, Rigidbody rb) =>
        !o.isTrigger && !(o.attachedBody is Rigidbody orb && (orb == rb || !orb.isKinematic));

    /// <summary>
    /// Gathers the solid colliders a body may meet during a step of <paramref name="dt"/> into
    /// <see cref="contactCandidates"/> (in the tree's order), and says whether there are none:
    /// then it only falls. Every point of the body's colliders stays within its distance from the
    /// centre they turn about, and that centre moves in a straight line, so one box holds the
    /// whole step; the gathered box is a little larger, for the pushes out of what it meets.
    /// </summary>
    bool FallsFree(Rigidbody rb, int count, Vector3 v, float dt)
    {
        var com = Vector3.Zero;
        for (int i = 0; i < count; i++) com += bodyColliders[i].shape.center;
        com /= count;
        float reach = 0f;
        for (int i = 0; i < count; i++)
        {
            ref readonly var sh = ref bodyColliders[i].shape;
            float extent = sh.kind == ShapeKind.Box ? sh.halfExtents.Length() : sh.halfLength + sh.radius;
            reach = MathF.Max(reach, Vector3.Distance(sh.center, com) + extent);
        }
        contactCandidates.Clear();
        contactBounds = Aabb.Empty;
        if (!float.IsFinite(reach)) return false;
        reach += 1e-3f;
        var end = com + v * dt;
        var swept = new Aabb(Vector3.Min(com, end) - new Vector3(reach), Vector3.Max(com, end) + new Vector3(reach));
        contactBounds = swept.Expanded(PushRoom);
        var near = Near(rb, v * dt);
        bool free = true;
        for (int k = 0; k < near.Count; k++)
        {
            var o = near[k];
            if (o.registeredIn != this || !Blocks(o, rb)) continue;
            Catch(o);
            if (!o.worldBox.Overlaps(contactBounds)) continue;
            contactCandidates.Add(o);
            if (o.worldBox.Overlaps(swept)) free = false;
        }
        return free;
    }

    /// <summary>How far beyond its step's reach a body's gathered colliders go, for the pushes out of contacts.</summary>
    const float PushRoom = 0.25f;
    /// <summary>How much larger than the step's box a body's kept neighbourhood is, and how many steps of its move it reaches ahead.</summary>
    const float NearMargin = 0.3f;
    const float NearLookahead = 8f;

    /// <summary>
    /// The colliders (other than the body's own) whose fat boxes overlap the body's neighbourhood,
    /// oldest first. Kept from step to step while the body's step stays inside the neighbourhood
    /// and no fat box that overlaps it is made or changed (<see cref="FatBoxChanged"/>); a body
    /// in free fall or lying on the ground then asks the tree nothing.
    /// </summary>
    List<Collider> Near(Rigidbody rb, Vector3 move)
    {
        var near = rb.near ??= nearPool.Count > 0 ? nearPool.Pop() : new List<Collider>();
        if (rb.nearKnown && rb.nearBox.Contains(contactBounds)) return near;
        var ahead = move * NearLookahead;
        var box = contactBounds.Expanded(NearMargin);
        rb.nearBox = new Aabb(box.min + Vector3.Min(ahead, Vector3.Zero), box.max + Vector3.Max(ahead, Vector3.Zero));
        rb.nearKnown = true;
        nearBounds = Aabb.Union(nearBounds, rb.nearBox);
        near.Clear();
        tree.Query(rb.nearBox, near, SolidOnly);
        int kept = 0;
        for (int i = 0; i < near.Count; i++)
            if (CanBlock(near[i])) near[kept++] = near[i];
        near.RemoveRange(kept, near.Count - kept);
        SortById(near);
        return near;
    }

    internal static readonly ProxyKind SolidOnly = new(uint.MaxValue, ProxyKind.Solid);

    static ProxyKind KindOf(Collider c) => ProxyKind.Of(c.gameObject.layer, c.isTrigger);

    /// <summary>The collider's object moved to another layer: queries by layer find it there.</summary>
    internal void LayerChanged(Collider c)
    {
        if (c.proxy >= 0) tree.SetKind(c.proxy, KindOf(c));
    }

    /// <summary>Solid and not moving with a dynamic body: what a body's step may be pushed out of.</summary>
    static bool CanBlock(Collider c) => !c.isTrigger && !(c.attachedBody is Rigidbody { isKinematic: false });

    /// <summary>
    /// A collider that can block was made or given a new fat box, or may block now where it did
    /// not (its body or trigger flag changed): the neighbourhoods it reaches are asked again.
    /// </summary>
    void FatBoxChanged(in Aabb fat)
    {
        if (!nearBounds.Overlaps(fat)) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.nearKnown && rb.nearBox.Overlaps(fat)) rb.nearKnown = false;
        }
    }

    /// <summary>The box around every body's kept neighbourhood, made again each step.</summary>
    Aabb nearBounds = Aabb.Empty;
    readonly Stack<List<Collider>> nearPool = new();

    /// <summary>Pushes the body's shapes out of solid colliders and removes velocity into them; true on contact.</summary>
    bool ResolveContacts(Rigidbody rb, int count, ref Vector3 pos, ref Vector3 v)
    {
        bool touched = false;
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            for (int i = 0; i < count; i++)
            {
                var box = bodyShapes[i].Bounds();
                // The step's gathered colliders hold everything near a shape still inside their box;
                // a shape pushed out of it asks the tree. Both lists are in the tree's order.
                var near = contactCandidates;
                if (!contactBounds.Contains(box))
                {
                    stepCandidates.Clear();
                    tree.Query(box, stepCandidates, SolidOnly);
                    near = stepCandidates;
                }
                for (int k = 0; k < near.Count; k++)
                {
                    var o = near[k];
                    if (!Blocks(o, rb)) continue;
                    Catch(o);
                    if (!o.worldBox.Overlaps(box)) continue;
                    var d = Geometry.Between(bodyShapes[i], o.shape);
                    if (d.distance >= 0f) continue;
                    touched = true;
                    var n = d.normal;
                    float push = -d.distance - ContactSlop;
                    if (push > 0f)
                    {
                        var delta = n * push;
                        for (int j = 0; j < count; j++) bodyShapes[j].Translate(delta);
                        pos += delta;
                        box = bodyShapes[i].Bounds();
                        pushed = true;
                    }
                    float vn = Vector3.Dot(v, n);
                    if (vn < 0f)
                    {
                        v -= n * vn;
                        var vt = v - n * Vector3.Dot(v, n);
                        float vtl = vt.Length();
                        float budget = Friction * -vn;
                        v -= vtl <= budget ? vt : vt * (budget / vtl);
                    }
                }
            }
            if (!pushed) break;
        }
        stepCandidates.Clear();
        return touched;
    }

    static float SmallestExtent(in WorldShape s) => s.kind switch
    {
        ShapeKind.Box => MathF.Max(MathF.Min(s.halfExtents.X, MathF.Min(s.halfExtents.Y, s.halfExtents.Z)), 1e-3f),
        _ => MathF.Max(s.radius, 1e-3f),
    };
}
