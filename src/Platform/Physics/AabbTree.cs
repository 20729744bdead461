using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Marshfowl.Platform.Physics;

/// <summary>What a proxy is, for queries that pass over whole subtrees: its layer and whether it is solid or a trigger.</summary>
internal readonly record struct ProxyKind(uint layers, byte kinds)
{
    public const byte Solid = 1, Trigger = 2;
    public static readonly ProxyKind Any = new(uint.MaxValue, Solid | Trigger);

    // A layer no mask can name is met by every query here; the query's own test turns it away.
    public static ProxyKind Of(int layer, bool trigger) => new((uint)layer < 32 ? 1u << layer : uint.MaxValue, trigger ? Trigger : Solid);

    /// <summary>Proxies on any of <paramref name="layerMask"/>, solid ones and, when asked, triggers.</summary>
    public static ProxyKind Query(int layerMask, bool triggers) => new((uint)layerMask, triggers ? (byte)(Solid | Trigger) : Solid);

    public bool Meets(ProxyKind filter) => (layers & filter.layers) != 0 && (kinds & filter.kinds) != 0;

    public ProxyKind With(ProxyKind o) => new(layers | o.layers, (byte)(kinds | o.kinds));
}

/// <summary>
/// Dynamic bounding-volume tree over fattened boxes (after Box2D's b2DynamicTree): inserts pick
/// the cheapest sibling by surface area, rotations keep it balanced, and a proxy is re-inserted
/// only when its shape leaves its fattened box. Queries cost about log n; nothing allocates
/// once the node pool has grown. Every node knows the layers and kinds (solid, trigger) below
/// it, so a query for some of them passes over subtrees that hold none.
/// </summary>
internal sealed class AabbTree
{
    public const float Margin = 0.1f;
    const int Null = -1;

    struct Node
    {
        public Aabb box;
        public int parent; // doubles as the next free node
        public int child1, child2;
        public int height; // leaf 0, free -1
        public ProxyKind kind; // a leaf's own; an inner node's, all its leaves' together
        public readonly bool IsLeaf => child1 == Null;
    }

    Node[] nodes = new Node[16];
    Collider?[] items = new Collider?[16];
    int root = Null;
    int freeList;
    int[] stack = new int[64];

    public AabbTree()
    {
        LinkFree(0);
    }

    public int Count { get; private set; }
    /// <summary>Proxies added or removed since the tree was last built from scratch.</summary>
    public int ChangesSinceBuild { get; private set; }
    public int Height => root == Null ? 0 : nodes[root].height;
    /// <summary>Proxies taken out and put back because their shape left the fat box.</summary>
    public long Reinsertions { get; private set; }

    void LinkFree(int from)
    {
        for (int i = from; i < nodes.Length - 1; i++) { nodes[i].parent = i + 1; nodes[i].height = -1; }
        nodes[^1].parent = Null;
        nodes[^1].height = -1;
        freeList = from;
    }

    /// <summary>Puts nodes from <paramref name="from"/> to the end in front of the nodes already free.</summary>
    void LinkFreeRange(int from)
    {
        for (int i = from; i < nodes.Length - 1; i++) { nodes[i].parent = i + 1; nodes[i].height = -1; }
        nodes[^1].parent = freeList;
        nodes[^1].height = -1;
        freeList = from;
    }

    /// <summary>Room for <paramref name="proxies"/> proxies (a tree of n leaves has 2n - 1 nodes).</summary>
    public void Reserve(int proxies)
    {
        int needed = 2 * proxies;
        // A rebuild lists every leaf.
        if (leafScratch.Length < proxies)
        {
            leafScratch = new int[needed];
            keyScratch = new float[needed];
        }
        if (nodes.Length >= needed) return;
        int old = nodes.Length;
        int size = Math.Max(needed, old * 2);
        Array.Resize(ref nodes, size);
        Array.Resize(ref items, size);
        // The new nodes go on the free list after the ones already free.
        LinkFreeRange(old);
    }

    int Allocate()
    {
        if (freeList == Null)
        {
            int old = nodes.Length;
            Array.Resize(ref nodes, old * 2);
            Array.Resize(ref items, old * 2);
            LinkFree(old);
        }
        int id = freeList;
        freeList = nodes[id].parent;
        nodes[id] = new Node { parent = Null, child1 = Null, child2 = Null, height = 0 };
        return id;
    }

    void Free(int id)
    {
        nodes[id].parent = freeList;
        nodes[id].height = -1;
        items[id] = null;
        freeList = id;
    }

    public int CreateProxy(in Aabb box, Collider item) => CreateProxy(box, item, ProxyKind.Any);

    public int CreateProxy(in Aabb box, Collider item, ProxyKind kind)
    {
        int id = Allocate();
        nodes[id].box = box.Expanded(Margin);
        nodes[id].kind = kind;
        items[id] = item;
        InsertLeaf(id);
        Count++;
        ChangesSinceBuild++;
        return id;
    }

    public void DestroyProxy(int id)
    {
        RemoveLeaf(id);
        Free(id);
        Count--;
        ChangesSinceBuild++;
    }

    /// <summary>
    /// Whether a proxy whose fat box is <paramref name="fat"/> may stay where it is in the tree
    /// after its shape moved to <paramref name="box"/>: the box is inside, and the fat box is not
    /// much larger than a fresh one would be (so it does not stay huge after a shape slows down,
    /// turns or stops). Reads no node, so a caller that keeps a copy of the fat box need not
    /// touch the tree for the many moves that fit.
    /// </summary>
    public static bool Fits(in Aabb fat, in Aabb box, Vector3 displacement) => Fits(fat, box, displacement, Lookahead, MaxReach);

    /// <summary>As above, for a fat box that reaches <paramref name="lookahead"/> steps ahead, at most <paramref name="maxReach"/>.</summary>
    public static bool Fits(in Aabb fat, in Aabb box, Vector3 displacement, float lookahead, float maxReach)
    {
        if (!fat.Contains(box)) return false;
        var ahead = Ahead(displacement, lookahead, maxReach);
        // The slack allowed is the margin plus the travel it was fattened for.
        var big = Fatten(box, ahead).Expanded(Margin * 4f);
        big = new Aabb(big.min - Vector3.Abs(ahead), big.max + Vector3.Abs(ahead));
        return big.Contains(fat);
    }

    /// <summary>
    /// Takes a proxy out and puts it back with a fat box for <paramref name="box"/>; returns that
    /// box. The fat box reaches ahead along <paramref name="displacement"/> (the shape's move since
    /// its last refit), so a body moving steadily is re-inserted every few steps instead of every step.
    /// </summary>
    public Aabb Reinsert(int id, in Aabb box, Vector3 displacement) => Reinsert(id, box, displacement, Lookahead, MaxReach);

    public Aabb Reinsert(int id, in Aabb box, Vector3 displacement, float lookahead, float maxReach)
    {
        Reinsertions++;
        RemoveLeaf(id);
        nodes[id].box = Fatten(box, Ahead(displacement, lookahead, maxReach));
        InsertLeaf(id);
        return nodes[id].box;
    }

    static Vector3 Ahead(Vector3 displacement, float lookahead, float maxReach)
    {
        // A jump far beyond any step's travel is a teleport: nothing to predict from it.
        if (displacement.LengthSquared() > MaxPredictedStep * MaxPredictedStep) return Vector3.Zero;
        var ahead = displacement * lookahead;
        float reach2 = ahead.LengthSquared();
        if (reach2 > maxReach * maxReach) ahead *= maxReach / MathF.Sqrt(reach2);
        return ahead;
    }

    /// <summary>Steps of travel a moving proxy's fat box holds ahead of it.</summary>
    public const float Lookahead = 64f;
    /// <summary>The longest a fat box reaches ahead, so that fast bodies do not sweep long boxes through the tree.</summary>
    public const float MaxReach = 12f;
    /// <summary>A glide is known, not guessed: its fat boxes reach further along it.</summary>
    public const float GlideLookahead = 256f, GlideMaxReach = 40f;
    /// <summary>Moves longer than this between two refits count as teleports.</summary>
    const float MaxPredictedStep = 1f;

    static Aabb Fatten(in Aabb box, Vector3 ahead)
    {
        var f = box.Expanded(Margin);
        return new Aabb(f.min + Vector3.Min(ahead, Vector3.Zero), f.max + Vector3.Max(ahead, Vector3.Zero));
    }

    /// <summary>A proxy's layer or trigger flag changed: the nodes above it learn it.</summary>
    public void SetKind(int id, ProxyKind kind)
    {
        if (nodes[id].kind == kind) return;
        nodes[id].kind = kind;
        for (int p = nodes[id].parent; p != Null; p = nodes[p].parent)
        {
            var k = nodes[nodes[p].child1].kind.With(nodes[nodes[p].child2].kind);
            if (k == nodes[p].kind) break;
            nodes[p].kind = k;
        }
    }

    public ProxyKind KindOf(int id) => nodes[id].kind;

    public Collider ItemOf(int id) => items[id]!;
    /// <summary>The fattened box the tree keeps for a proxy.</summary>
    public Aabb FatBoxOf(int id) => nodes[id].box;

    // ------------------------------------------------------------------ queries

    /// <summary>Appends every proxy whose fattened box overlaps <paramref name="box"/>.</summary>
    public void Query(in Aabb box, List<Collider> into) => Query(box, into, ProxyKind.Any);

    /// <summary>Appends every proxy of the kinds in <paramref name="filter"/> whose fattened box overlaps <paramref name="box"/>.</summary>
    public void Query(in Aabb box, List<Collider> into, ProxyKind filter)
    {
        if (root == Null) return;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int id = stack[--top];
            ref readonly var node = ref nodes[id];
            if (!node.box.Overlaps(box) || !node.kind.Meets(filter)) continue;
            if (node.IsLeaf) { into.Add(items[id]!); continue; }
            Push(ref top, node.child1);
            Push(ref top, node.child2);
        }
    }

    public interface IRayVisitor
    {
        /// <summary>Tests one proxy; returns the new greatest distance still of interest.</summary>
        float Visit(Collider item, float maxT);
    }

    /// <summary>Walks the proxies a ray passes, nearer subtrees first, shrinking the range as hits come in.</summary>
    public void RayCast<T>(ref T visitor, Vector3 origin, Vector3 dir, float maxT) where T : struct, IRayVisitor =>
        RayCast(ref visitor, origin, dir, maxT, ProxyKind.Any);

    /// <summary>As above, over the proxies of the kinds in <paramref name="filter"/> only.</summary>
    public void RayCast<T>(ref T visitor, Vector3 origin, Vector3 dir, float maxT, ProxyKind filter) where T : struct, IRayVisitor
    {
        if (root == Null) return;
        var inv = Aabb.SafeInverse(dir);
        if (!nodes[root].kind.Meets(filter) || !nodes[root].box.RayEntry(origin, inv, maxT, out _)) return;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            int id = stack[--top];
            ref readonly var node = ref nodes[id];
            if (node.IsLeaf)
            {
                if (node.box.RayEntry(origin, inv, maxT, out _)) maxT = visitor.Visit(items[id]!, maxT);
                continue;
            }
            float t1 = 0f, t2 = 0f;
            bool h1 = nodes[node.child1].kind.Meets(filter) && nodes[node.child1].box.RayEntry(origin, inv, maxT, out t1);
            bool h2 = nodes[node.child2].kind.Meets(filter) && nodes[node.child2].box.RayEntry(origin, inv, maxT, out t2);
            if (h1 && h2)
            {
                // Push the farther child first so the nearer one is visited first.
                if (t1 <= t2) { Push(ref top, node.child2); Push(ref top, node.child1); }
                else { Push(ref top, node.child1); Push(ref top, node.child2); }
            }
            else if (h1) Push(ref top, node.child1);
            else if (h2) Push(ref top, node.child2);
        }
    }

    void Push(ref int top, int id)
    {
        if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[top++] = id;
    }

    // ------------------------------------------------------------------ structure

    void InsertLeaf(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[root].parent = Null;
            return;
        }

        // Descend to the sibling that adds the least surface area.
        var leafBox = nodes[leaf].box;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            int c1 = nodes[index].child1, c2 = nodes[index].child2;
            // The next level is one of these children's children: ask for all four now, so the
            // descent through a large tree does not wait for each node in turn.
            PrefetchChildren(c1);
            PrefetchChildren(c2);
            float area = nodes[index].box.SurfaceArea;
            float combined = Aabb.Union(nodes[index].box, leafBox).SurfaceArea;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, leafBox) + inherit;
            float cost2 = ChildCost(c2, leafBox) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 <= cost2 ? c1 : c2;
        }

        int sibling = index;
        int oldParent = nodes[sibling].parent;
        int newParent = Allocate();
        nodes[newParent].parent = oldParent;
        nodes[newParent].box = Aabb.Union(leafBox, nodes[sibling].box);
        nodes[newParent].kind = nodes[leaf].kind.With(nodes[sibling].kind);
        nodes[newParent].height = nodes[sibling].height + 1;
        nodes[newParent].child1 = sibling;
        nodes[newParent].child2 = leaf;
        nodes[sibling].parent = newParent;
        nodes[leaf].parent = newParent;
        if (oldParent != Null)
        {
            if (nodes[oldParent].child1 == sibling) nodes[oldParent].child1 = newParent;
            else nodes[oldParent].child2 = newParent;
        }
        else root = newParent;

        // The new parent was made for the leaf: the walk must go on above it.
        Refit(nodes[leaf].parent, changed: true);
    }

    unsafe void PrefetchChildren(int index)
    {
        ref var node = ref nodes[index];
        if (node.IsLeaf || !Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref nodes[node.child1]));
        Sse.Prefetch0(Unsafe.AsPointer(ref nodes[node.child2]));
    }

    float ChildCost(int child, in Aabb leafBox)
    {
        float union = Aabb.Union(leafBox, nodes[child].box).SurfaceArea;
        return nodes[child].IsLeaf ? union : union - nodes[child].box.SurfaceArea;
    }

    void RemoveLeaf(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        int parent = nodes[leaf].parent;
        int grand = nodes[parent].parent;
        int sibling = nodes[parent].child1 == leaf ? nodes[parent].child2 : nodes[parent].child1;
        if (grand != Null)
        {
            if (nodes[grand].child1 == parent) nodes[grand].child1 = sibling;
            else nodes[grand].child2 = sibling;
            nodes[sibling].parent = grand;
            FreeInner(parent);
            Refit(grand);
        }
        else
        {
            root = sibling;
            nodes[sibling].parent = Null;
            FreeInner(parent);
        }
    }

    void FreeInner(int id)
    {
        nodes[id].parent = freeList;
        nodes[id].height = -1;
        freeList = id;
    }

    /// <summary>
    /// Remakes the boxes and heights from <paramref name="index"/> up, balancing on the way. Above
    /// a node that comes out as it was nothing changes (its parent's children are the same boxes),
    /// so the walk stops there: a proxy re-inserted near where it was seldom reaches the root.
    /// <paramref name="changed"/> says the first node was already changed by the caller.
    /// </summary>
    void Refit(int index, bool changed = false)
    {
        while (index != Null)
        {
            int top = Balance(index);
            changed |= top != index;
            index = top;
            ref var node = ref nodes[index];
            int c1 = node.child1, c2 = node.child2;
            int height = 1 + Math.Max(nodes[c1].height, nodes[c2].height);
            var box = Aabb.Union(nodes[c1].box, nodes[c2].box);
            var kind = nodes[c1].kind.With(nodes[c2].kind);
            if (!changed && height == node.height && kind == node.kind && box.min == node.box.min && box.max == node.box.max) return;
            changed = false;
            node.height = height;
            node.box = box;
            node.kind = kind;
            index = node.parent;
        }
    }

    /// <summary>One rotation at <paramref name="a"/> when its children's heights differ by more than one; returns the subtree's new root.</summary>
    int Balance(int a)
    {
        ref var A = ref nodes[a];
        if (A.IsLeaf || A.height < 2) return a;
        int b = A.child1, c = A.child2;
        int balance = nodes[c].height - nodes[b].height;
        if (balance > 1) return Rotate(a, c, b, true);
        if (balance < -1) return Rotate(a, b, c, false);
        return a;
    }

    /// <summary>Lifts child <paramref name="up"/> of <paramref name="a"/> above it.</summary>
    int Rotate(int a, int up, int other, bool upIsChild2)
    {
        int f = nodes[up].child1, g = nodes[up].child2;

        nodes[up].child1 = a;
        nodes[up].parent = nodes[a].parent;
        nodes[a].parent = up;
        int p = nodes[up].parent;
        if (p != Null)
        {
            if (nodes[p].child1 == a) nodes[p].child1 = up;
            else nodes[p].child2 = up;
        }
        else root = up;

        // The taller grandchild stays under 'up'; the shorter one moves down to 'a'.
        int keep, move;
        if (nodes[f].height > nodes[g].height) { keep = f; move = g; }
        else { keep = g; move = f; }
        nodes[up].child2 = keep;
        if (upIsChild2) nodes[a].child2 = move;
        else nodes[a].child1 = move;
        nodes[move].parent = a;

        nodes[a].box = Aabb.Union(nodes[other].box, nodes[move].box);
        nodes[up].box = Aabb.Union(nodes[a].box, nodes[keep].box);
        nodes[a].kind = nodes[other].kind.With(nodes[move].kind);
        nodes[up].kind = nodes[a].kind.With(nodes[keep].kind);
        nodes[a].height = 1 + Math.Max(nodes[other].height, nodes[move].height);
        nodes[up].height = 1 + Math.Max(nodes[a].height, nodes[keep].height);
        return up;
    }

    // ------------------------------------------------------------------ rebuild

    int[] leafScratch = new int[16];
    float[] keyScratch = new float[16];

    /// <summary>
    /// Builds the tree afresh, top down, splitting each set of proxies at the median along its
    /// widest spread. Incremental inserts after a scene load leave more overlap than this does.
    /// </summary>
    public void Rebuild()
    {
        ChangesSinceBuild = 0;
        if (root == Null) return;
        int n = 0;
        if (leafScratch.Length < Count) { leafScratch = new int[Count * 2]; keyScratch = new float[Count * 2]; }
        CollectAndFree(root, ref n);
        root = BuildRange(0, n);
        nodes[root].parent = Null;
    }

    void CollectAndFree(int id, ref int n)
    {
        if (nodes[id].IsLeaf) { leafScratch[n++] = id; return; }
        int c1 = nodes[id].child1, c2 = nodes[id].child2;
        FreeInner(id);
        CollectAndFree(c1, ref n);
        CollectAndFree(c2, ref n);
    }

    int BuildRange(int start, int end)
    {
        if (end - start == 1) return leafScratch[start];
        var cmin = new Vector3(float.PositiveInfinity);
        var cmax = new Vector3(float.NegativeInfinity);
        for (int i = start; i < end; i++)
        {
            var c = nodes[leafScratch[i]].box.Center;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        var spread = cmax - cmin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < end; i++) keyScratch[i] = Geometry.Comp(nodes[leafScratch[i]].box.Center, axis);
        int mid = (start + end) / 2;
        Select(start, end - 1, mid);

        int left = BuildRange(start, mid);
        int right = BuildRange(mid, end);
        int id = Allocate();
        nodes[id].child1 = left;
        nodes[id].child2 = right;
        nodes[left].parent = id;
        nodes[right].parent = id;
        nodes[id].box = Aabb.Union(nodes[left].box, nodes[right].box);
        nodes[id].kind = nodes[left].kind.With(nodes[right].kind);
        nodes[id].height = 1 + Math.Max(nodes[left].height, nodes[right].height);
        return id;
    }

    /// <summary>Moves the k-th smallest key (and its proxy) to position k, smaller ones before it (quickselect).</summary>
    void Select(int lo, int hi, int k)
    {
        while (hi > lo)
        {
            float pivot = keyScratch[(lo + hi) >>> 1];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keyScratch[i] < pivot) i++;
                while (keyScratch[j] > pivot) j--;
                if (i <= j)
                {
                    (keyScratch[i], keyScratch[j]) = (keyScratch[j], keyScratch[i]);
                    (leafScratch[i], leafScratch[j]) = (leafScratch[j], leafScratch[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>Checks the tree's invariants (tests).</summary>
    internal int Validate()
    {
        if (root == Null) return 0;
        int leaves = 0;
        ValidateNode(root, Null, ref leaves);
        return leaves;
    }

    int ValidateNode(int id, int parent, ref int leaves)
    {
        ref var n = ref nodes[id];
        if (n.parent != parent) throw new InvalidOperationException("tree: bad parent link");
        if (n.IsLeaf)
        {
            leaves++;
            if (n.height != 0) throw new InvalidOperationException("tree: leaf height");
            return 0;
        }
        int h1 = ValidateNode(n.child1, id, ref leaves);
        int h2 = ValidateNode(n.child2, id, ref leaves);
        if (n.height != 1 + Math.Max(h1, h2)) throw new InvalidOperationException("tree: bad height");
        // Exactly the union: a refit that stopped too early leaves a box too small or too large.
        var union = Aabb.Union(nodes[n.child1].box, nodes[n.child2].box);
        if (n.box.min != union.min || n.box.max != union.max) throw new InvalidOperationException("tree: box is not the union of its children");
        if (n.kind != nodes[n.child1].kind.With(nodes[n.child2].kind)) throw new InvalidOperationException("tree: kinds are not those of its children");
        return n.height;
    }
}
