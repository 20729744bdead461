using System.Numerics;

namespace Marshfowl.Platform.Physics;

/// <summary>
/// Trigger contacts. The pairs that may touch are kept from step to step: two colliders whose
/// pair boxes overlap, with a trigger on at least one side and a body (rigid body or
/// controller) on at least one side, not both on the same body. A collider's pair box holds
/// its shape: for a collider without a body it is its fat box in the tree, which changes only
/// when it is re-inserted; a body's collider has a box of its own, a little larger than its
/// shape and reaching a few steps ahead, made again when the shape leaves it (a fat box
/// reaches too far ahead for that: a walking player's would hold every duck lying near). Only
/// colliders whose box, body or trigger flag changed look for new pairs; every step then tests
/// the kept pairs' shapes.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly record struct TriggerPair(Collider a, Collider b, long key);

    /// <summary>Pairs whose fat boxes overlapped when last looked at, by key; <c>a</c> is the side with the body (the older one when both have one).</summary>
    List<TriggerPair> candidates = new(256);
    List<TriggerPair> nextCandidates = new(256);
    /// <summary>Pairs found this step, not yet among the kept ones.</summary>
    readonly List<TriggerPair> added = new(128);
    /// <summary>Colliders whose fat box, body or trigger flag changed since the last step.</summary>
    readonly List<Collider> pairChanges = new(128);
    /// <summary>This step's colliders that move with a body, and the box around their fat boxes.</summary>
    readonly List<Collider> sources = new(128);
    Aabb sourceBounds;
    /// <summary>Physics steps taken: a body's pair box reaches ahead by its pace since the last one.</summary>
    int stepNumber;
    /// <summary>How much larger than its shape a body's pair box is, and how many steps of its pace it reaches ahead.</summary>
    const float PairMargin = 0.2f;
    const float PairLookahead = 8f;
    List<TriggerPair> pairs = new(128);
    List<TriggerPair> nextPairs = new(128);
    readonly List<TriggerPair> exits = new(64);
    readonly List<TriggerPair> enters = new(64);
    readonly List<Component> receivers = new(32);

    /// <summary>The collider's fat box, body or trigger flag changed: it looks for new pairs at the next step.</summary>
    internal void QueuePairs(Collider c)
    {
        if (c.pairsQueued) return;
        c.pairsQueued = true;
        pairChanges.Add(c);
    }

    /// <summary>A collider became a trigger or solid: its pairs change, and bodies near it may meet it now.</summary>
    internal void TriggerFlagChanged(Collider c)
    {
        QueuePairs(c);
        if (c.proxy < 0) return;
        tree.SetKind(c.proxy, KindOf(c));
        FatBoxChanged(c.fatBox);
    }

    static readonly ProxyKind TriggersOnly = new(uint.MaxValue, ProxyKind.Trigger);

    static ref readonly Aabb PairBox(Collider c) => ref c.attachedBody is null ? ref c.fatBox : ref c.pairBox;

    static long Key(Collider x, Collider y) =>
        x.id < y.id ? ((long)x.id << 32) | (uint)y.id : ((long)y.id << 32) | (uint)x.id;

    /// <summary>
    /// Whether two colliders can report each other, and which one is the body's side: a trigger
    /// on one side at least, a body on one side at least, and not one body on both.
    /// </summary>
    static bool Pairable(Collider x, Collider y, out Collider a, out Collider b)
    {
        a = x;
        b = y;
        var bx = x.attachedBody;
        var by = y.attachedBody;
        if (bx == by || (!x.isTrigger && !y.isTrigger)) return false;
        if (bx is null || (by is not null && y.id < x.id))
        {
            a = y;
            b = x;
        }
        return true;
    }

    void AddCandidate(Collider x, Collider y)
    {
        if (x == y || !Pairable(x, y, out var a, out var b)) return;
        long key = Key(a, b);
        if (FindKey(candidates, key) >= 0) return;
        // Merged into the kept pairs in one pass by the step's walk.
        added.Add(new TriggerPair(a, b, key));
    }

    /// <summary>In key order, without repeats; nearly always a few.</summary>
    void SortAdded()
    {
        for (int i = 1; i < added.Count; i++)
        {
            var v = added[i];
            int j = i - 1;
            while (j >= 0 && added[j].key > v.key) { added[j + 1] = added[j]; j--; }
            added[j + 1] = v;
        }
        int kept = 0;
        for (int i = 0; i < added.Count; i++)
            if (kept == 0 || added[kept - 1].key != added[i].key) added[kept++] = added[i];
        added.RemoveRange(kept, added.Count - kept);
    }

    /// <summary>Index of <paramref name="key"/> in a list kept in key order, or the complement of where it would go.</summary>
    static int FindKey(List<TriggerPair> list, long key)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long k = list[mid].key;
            if (k == key) return mid;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>
    /// Finds the trigger contacts of this step, then reports the ones that ended and the ones
    /// that began, each in the order of their colliders (oldest first).
    /// </summary>
    void UpdateTriggers()
    {
        Sync();
        GatherSources();
        FindNewCandidates();

        nextPairs.Clear();
        SortAdded();
        nextCandidates.Clear();
        // The kept pairs and the new ones, both in key order, walked together.
        for (int i = 0, j = 0; i < candidates.Count || j < added.Count;)
        {
            var p = j == added.Count || (i < candidates.Count && candidates[i].key < added[j].key) ? candidates[i++] : added[j++];
            var x = p.a;
            var y = p.b;
            if (x.registeredIn != this || y.registeredIn != this || !Pairable(x, y, out var a, out var b) || !PairBox(a).Overlaps(PairBox(b)))
                continue;
            var pair = new TriggerPair(a, b, p.key);
            nextCandidates.Add(pair);
            // The other side's shape lies inside its pair box: most kept pairs are told apart
            // without bringing that side up to its transform's moves.
            Catch(a);
            if (!a.worldBox.Overlaps(PairBox(b))) continue;
            Catch(b);
            if (a.worldBox.Overlaps(b.worldBox) && Geometry.Overlaps(a.shape, b.shape)) nextPairs.Add(pair);
        }
        added.Clear();
        (candidates, nextCandidates) = (nextCandidates, candidates);
        nextCandidates.Clear();

        // Both lists are in key order: one walk finds what ended and what began.
        exits.Clear();
        enters.Clear();
        int m = 0, n = 0;
        while (m < pairs.Count || n < nextPairs.Count)
        {
            if (n == nextPairs.Count || (m < pairs.Count && pairs[m].key < nextPairs[n].key)) exits.Add(pairs[m++]);
            else if (m == pairs.Count || nextPairs[n].key < pairs[m].key) enters.Add(nextPairs[n++]);
            else { m++; n++; }
        }
        (pairs, nextPairs) = (nextPairs, pairs);
        nextPairs.Clear();

        // The other side (usually the trigger) hears first, then the body's side.
        for (int i = 0; i < exits.Count; i++)
        {
            Deliver(exits[i].b, exits[i].a, false);
            Deliver(exits[i].a, exits[i].b, false);
        }
        for (int i = 0; i < enters.Count; i++)
        {
            Deliver(enters[i].b, enters[i].a, true);
            Deliver(enters[i].a, enters[i].b, true);
        }
        exits.Clear();
        enters.Clear();
    }

    /// <summary>The colliders of controllers and bodies, their pair boxes made again where the shape left them, and the box that holds them all.</summary>
    void GatherSources()
    {
        stepNumber++;
        sources.Clear();
        sourceBounds = Aabb.Empty;
        for (int i = 0; i < controllers.Count; i++) AddSource(controllers[i]);
        for (int i = 0; i < bodies.Count; i++)
        {
            var attached = AttachedColliders(bodies[i]);
            for (int k = 0; k < attached.Count; k++) AddSource(attached[k]);
        }
    }

    void AddSource(Collider c)
    {
        if (c.proxy < 0) return;
        Catch(c);
        if (c.pairBoxFor != c.attachedBody || !c.pairBox.Contains(c.worldBox)) RenewPairBox(c);
        sources.Add(c);
        sourceBounds = Aabb.Union(sourceBounds, c.pairBox);
    }

    void RenewPairBox(Collider c)
    {
        var center = c.worldBox.Center;
        var ahead = Vector3.Zero;
        if (c.pairBoxFor == c.attachedBody && stepNumber > c.pairBoxStep)
        {
            var pace = (center - c.pairBoxCenter) / (stepNumber - c.pairBoxStep);
            // A jump is a teleport, not a pace.
            if (pace.LengthSquared() < 1f) ahead = pace * PairLookahead;
        }
        var box = c.worldBox.Expanded(PairMargin);
        c.pairBox = new Aabb(box.min + Vector3.Min(ahead, Vector3.Zero), box.max + Vector3.Max(ahead, Vector3.Zero));
        c.pairBoxCenter = center;
        c.pairBoxStep = stepNumber;
        c.pairBoxFor = c.attachedBody;
        QueuePairs(c);
    }

    /// <summary>
    /// A changed collider of a body asks the tree for the colliders without a body that its
    /// pair box overlaps; every changed collider looks through the bodies' colliders, which are few.
    /// </summary>
    void FindNewCandidates()
    {
        for (int i = 0; i < pairChanges.Count; i++)
        {
            var m = pairChanges[i];
            m.pairsQueued = false;
            if (m.registeredIn != this || m.proxy < 0) continue;
            ref readonly var box = ref PairBox(m);
            if (m.attachedBody is not null)
            {
                stepCandidates.Clear();
                // A solid collider pairs only with triggers.
                tree.Query(box, stepCandidates, m.isTrigger ? ProxyKind.Any : TriggersOnly);
                for (int k = 0; k < stepCandidates.Count; k++)
                    if (stepCandidates[k].attachedBody is null) AddCandidate(m, stepCandidates[k]);
            }
            if (!box.Overlaps(sourceBounds)) continue;
            for (int k = 0; k < sources.Count; k++)
                if (sources[k].pairBox.Overlaps(box)) AddCandidate(sources[k], m);
        }
        pairChanges.Clear();
        stepCandidates.Clear();
    }

    /// <summary>Tells every behaviour on the collider's object (and on its body's object) about <paramref name="other"/>.</summary>
    void Deliver(Collider self, Collider other, bool enter)
    {
        var go = self.gameObject;
        DeliverTo(go, other, enter);
        var body = self.attachedBody;
        if (body is not null && !body.destroyed && body.gameObject != go) DeliverTo(body.gameObject, other, enter);
    }

    void DeliverTo(GameObject go, Collider other, bool enter)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        int start = receivers.Count;
        receivers.AddRange(go.components);
        for (int i = start; i < receivers.Count; i++)
        {
            if (receivers[i] is not Behaviour b || b.destroyed) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex) { World.ReportHookException(b, ex); }
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }
}
