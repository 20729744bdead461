using System.Numerics;

namespace Marshfowl.Platform;

/// <summary>
/// Position, rotation and scale relative to the parent. Conventions: +X right, +Y up, +Z forward;
/// Euler angles in degrees applied Z, then X, then Y. World values are cached and refreshed lazily.
/// </summary>
public sealed class Transform : Component
{
    // The runtime puts references and small fields first, then value fields in the order written:
    // what a move and the physics' look at it read come first, together (a flock's transforms do
    // not all stay in the cache), up to the end of deferredAt.
    internal const int HotBytes = 216;
    Vector3 localPos;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    // The moves this transform may make, rotation and scale kept, with every collider on it still
    // inside its fat box: such moves are counted here and reach the colliders when they are read.
    internal Vector3 travelOrigin, travelLow, travelHigh;
    /// <summary>Where the transform was when physics last looked (deferred or not).</summary>
    internal Vector3 deferredAt;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentTransform;
    internal readonly List<Transform> children = new(2);

    Quaternion worldRot = Quaternion.Identity;
    bool worldDirty = true;
    // The inverse is made on demand: children placed in world space ask it every move.
    Matrix4x4 worldToLocal = Matrix4x4.Identity;
    bool inverseStale = true;
    // Every child is dirty (none was refreshed since they were all marked).
    bool childrenDirty;
    /// <summary>Grows whenever the world matrix may have changed other than by a move (it was marked dirty).</summary>
    internal int shapeVersion;

    /// <summary>Grows whenever any transform of the current world gets a new parent (caches of what sits above a transform check it).</summary>
    internal static ref int hierarchyVersion
    {
        get
        {
            if (World.CurrentOrNull is { } w) return ref w.hierarchyVersion;
            return ref SceneChanges.unseen;
        }
    }

    /// <summary>Laid out as a UI element: its changes move the interface.</summary>
    internal bool uiWatched;

    /// <summary>Registered colliders on this transform (a chain); while there are any, its changes are queued for physics.</summary>
    internal Physics.Collider? watchingColliders;
    internal bool physicsQueued;
    /// <summary>The <see cref="shapeVersion"/> the travel range holds for.</summary>
    internal int travelShape;
    /// <summary>Where its solid colliders can be while their moves are deferred (empty without any): a sleeper there must be woken by them.</summary>
    internal Physics.Aabb travelBox;
    /// <summary>The hierarchy version the travel range holds for; -1 while there is none.</summary>
    internal int travelHierarchy = -1;
    /// <summary>The squared length of the step the range was measured at: the pace the fat boxes suit.</summary>
    internal float travelStep;
    internal int deferredMoves;
    /// <summary>Moved by a <see cref="Physics.Glider"/>: its last step, and how many more steps keep every collider in its fat box.</summary>
    internal bool gliding;
    internal Vector3 glideStep;
    internal int glideStepsLeft;
    internal Transform() { }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    // ----- local -----

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Moved(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(localRot);
        set => localRotation = EulerMath.FromEuler(value);
    }

    // ----- world -----

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseStale)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseStale = false;
            }
            return worldToLocal;
        }
    }

    /// <summary>The world matrix without copying it (brought up to date first).</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get { Refresh(); return ref localToWorld; }
    }

    public Vector3 position
    {
        // Read for every duck of a flock by a shot: a clean transform answers without a call.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            if (worldDirty) Refresh();
            return new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        }
        set
        {
            localPos = parentTransform is null ? value : Vector3.Transform(value, parentTransform.worldToLocalMatrix);
            Moved(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            localRot = parentTransform is null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Scale in world space, ignoring rotation-induced shear.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = EulerMath.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPos = p;
        localRot = Quaternion.Normalize(r);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        rotation = worldSpace ? q * rotation : rotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    // ----- hierarchy -----

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parentTransform) return;
        for (var p = newParent; p is not null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var worldPos = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;

        var scenes = World.Current.Scenes;
        if (parentTransform is not null) parentTransform.children.Remove(this);
        else scenes.RemoveRoot(gameObject);

        parentTransform = newParent;
        hierarchyVersion++;
        SceneChanges.structure++;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            scenes.SetSceneRecursive(gameObject, newParent.gameObject.scene);
        }
        else scenes.AddRootToScene(gameObject, gameObject.scene);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPos = worldPos;
                localRot = worldRotation;
                localScl = worldScale;
            }
            else
            {
                localPos = Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
                var ps = newParent.lossyScale;
                localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        World.Current.RefreshActivation(gameObject);
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    public int GetSiblingIndex()
    {
        var list = SiblingList();
        return list?.IndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList();
        if (list is null) return;
        SceneChanges.structure++;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    List<Transform>? SiblingList() =>
        parentTransform is not null ? parentTransform.children : gameObject.scene?.rootTransforms;

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    // ----- cache -----

    // A dirty transform's whole subtree is dirty already (a refresh cleans a transform and its
    // ancestors, never its children), and every watched transform in it is queued for physics
    // (only the physics sync, which cleans it, takes it off the queue). So marking stops there.
    void MarkDirty()
    {
        // UI layout reads local values, so a UI transform stays dirty: count every change.
        if (uiWatched) SceneChanges.layout++;
        // Any change but a glide's own step: the physics looks at the glide afresh.
        glideStepsLeft = 0;
        if (worldDirty) return;
        worldDirty = true;
        shapeVersion++;
        QueueForPhysics();
        MarkChildrenDirty();
    }

    void QueueForPhysics()
    {
        if (watchingColliders is null || physicsQueued) return;
        physicsQueued = true;
        (watchingColliders.registeredIn ?? World.Current.Physics).changedTransforms.Add(this);
    }

    // Children that nobody refreshed since they were last marked are dirty still: a flier moved
    // every step, whose model nobody reads headless, need not visit them each time.
    void MarkChildrenDirty()
    {
        if (childrenDirty) return;
        var list = children;
        bool ui = false;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].MarkDirty();
            ui |= list[i].uiWatched;
        }
        // A UI child counts every change of the layout: it is told each time.
        childrenDirty = !ui;
    }

    // Only the position changed. A clean transform has clean ancestors, so its world matrix keeps
    // its rotation and scale and takes the new place at once (moving things are asked where they
    // are every step); the children must be made again.
    void Moved() => Moved(parentTransform is null || worldDirty || uiWatched ? localPos : Vector3.Transform(localPos, parentTransform.localToWorld));

    /// <summary>As above, where the caller knows the new world position (it was asked for).</summary>
    void Moved(Vector3 p)
    {
        glideStepsLeft = 0;
        if (worldDirty || uiWatched)
        {
            MarkDirty();
            return;
        }
        localToWorld.M41 = p.X;
        localToWorld.M42 = p.Y;
        localToWorld.M43 = p.Z;
        inverseStale = true;
        QueueForPhysics();
        MarkChildrenDirty();
    }

    /// <summary>
    /// A glider's step: as <c>position += delta</c>, but the physics is told by the glide itself,
    /// not through the queue of changed transforms. False when the move had to take the ordinary
    /// way (the world matrix was stale), which queues it.
    /// </summary>
    internal bool GlideBy(Vector3 delta, ref Transform? lastParent, ref Vector3 localDelta, out Vector3 worldPosition)
    {
        if (worldDirty || uiWatched)
        {
            position += delta;
            worldPosition = default;
            return false;
        }
        // A flock shares its parent: the step in the parent's space is made once for all of it.
        var p = parentTransform;
        if (p is null) localPos += delta;
        else
        {
            if (!ReferenceEquals(p, lastParent))
            {
                lastParent = p;
                localDelta = Vector3.TransformNormal(delta, p.worldToLocalMatrix);
            }
            localPos += localDelta;
        }
        localToWorld.M41 += delta.X;
        localToWorld.M42 += delta.Y;
        localToWorld.M43 += delta.Z;
        worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
        inverseStale = true;
        MarkChildrenDirty();
        return true;
    }

    internal void QueueMove() => QueueForPhysics();

    void Refresh()
    {
        if (!worldDirty) return;
        // Scale, then rotate, then translate: the rotation's rows scaled, the position as the last row
        // (the same numbers as multiplying the three matrices, without the two products).
        var local = Matrix4x4.CreateFromQuaternion(localRot);
        local.M11 *= localScl.X; local.M12 *= localScl.X; local.M13 *= localScl.X;
        local.M21 *= localScl.Y; local.M22 *= localScl.Y; local.M23 *= localScl.Y;
        local.M31 *= localScl.Z; local.M32 *= localScl.Z; local.M33 *= localScl.Z;
        local.M41 = localPos.X; local.M42 = localPos.Y; local.M43 = localPos.Z;
        inverseStale = true;
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRot = localRot;
        }
        else
        {
            localToWorld = local * parentTransform.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentTransform.rotation * localRot);
        }
        worldDirty = false;
        if (parentTransform is not null) parentTransform.childrenDirty = false;
    }

    /// <summary>Links a fresh copy under its parent without scene bookkeeping (used while cloning).</summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parentTransform = this;
        hierarchyVersion++;
        SceneChanges.structure++;
        children.Add(child);
        child.MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        MarkDirty();
    }
}
