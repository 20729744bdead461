using System.Collections;
using Tools.Singletons;

namespace Vozoduzede
{
    /// <summary>Something a shot can strike.</summary>
    public interface IHittable
    {
        void OnHit();

        /// <summary>The target's root; its world position is the target's centre. The registry keeps it from registration on.</summary>
        Transform GetTransform { get; }
    }

    /// <summary>Every target that can be shot right now; guns and hunters pick from here.</summary>
    public class HitManager : SingletonMono<HitManager>
    {
        public readonly HittableSet hittables = new();

        public void RegisterHittable(IHittable hittable) => hittables.Add(hittable);

        public void UnregisterHittable(IHittable hittable) => hittables.Remove(hittable);

        /// <summary>The target nearest to the infinite line through <paramref name="point"/>; ties keep the first met.</summary>
        public IHittable? GetClosestToLine(Vector3 point, Vector3 direction)
        {
            if (hittables.Count == 0) return null;
            if (direction.LengthSquared() < 1e-6f) return null;
            var d = Vector3.Normalize(direction);
            IHittable? best = null;
            float bestDistance = float.MaxValue;
            foreach (var (h, t) in hittables.Places)
            {
                if (t == null) continue;
                float distance = Vector3.Cross(d, t.position - point).Length();
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = h;
                }
            }
            return best;
        }

        /// <summary>The registry of the running scene, without making one when there is none.</summary>
        public static HitManager? Existing => CachedInstance ?? EngineObject.FindObjectOfType<HitManager>();
    }

    /// <summary>
    /// A copy of the registry's targets in its order, reused shot after shot. The targets sit in
    /// structs so that filling it stores plain references, without the type check an array of
    /// an interface type makes on every store.
    /// </summary>
    public sealed class HittableSnapshot
    {
        struct Slot
        {
            public IHittable target;
            public Transform? place;
        }

        Slot[] slots = new Slot[16];

        public int Count { get; private set; }

        /// <summary>How many targets it holds without growing.</summary>
        public int Capacity => slots.Length;

        public IHittable this[int index]
        {
            [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
            get => (uint)index < (uint)Count ? slots[index].target : throw new ArgumentOutOfRangeException(nameof(index));
        }

        /// <summary>The transform of the target at <paramref name="index"/>, as it was registered.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public Transform? PlaceAt(int index) => (uint)index < (uint)Count ? slots[index].place : throw new ArgumentOutOfRangeException(nameof(index));

        public void Clear()
        {
            Array.Clear(slots, 0, Count);
            Count = 0;
        }

        /// <summary>
        /// Asks for the transforms a few places after <paramref name="index"/>: thousands of ducks
        /// lie far apart in memory, and a walk that reads each one's place would otherwise wait
        /// for every duck in turn.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void PrefetchAfter(int index)
        {
            const int Ahead = 12;
            if (index + Ahead < Count) Prefetch.Transform(slots[index + Ahead].place);
        }

        /// <summary>Replaces the contents with the set's, in the set's order.</summary>
        public void CopyFrom(HittableSet set)
        {
            Clear();
            // Room at once for every target the registry has room for, not step by step as the flock grows.
            int room = Math.Max(set.Count, set.Reserved);
            if (slots.Length < room) slots = new Slot[Math.Max(room, slots.Length * 2)];
            int n = 0;
            foreach (var (target, place) in set.Places)
            {
                slots[n].target = target;
                slots[n].place = place;
                n++;
            }
            Count = n;
        }

        public bool Contains(IHittable target)
        {
            for (int i = 0; i < Count; i++)
                if (ReferenceEquals(slots[i].target, target)) return true;
            return false;
        }
    }

    /// <summary>
    /// The targets that can be shot, each with the transform it had when it was registered (a
    /// target's transform never changes): a shot reads thousands of places, and asking each
    /// target for its transform would read every target object too. Enumerates like a set: in
    /// the order added, a removed target's place taken by the next one added.
    /// </summary>
    public sealed class HittableSet : IReadOnlyCollection<IHittable>
    {
        readonly Dictionary<IHittable, Transform?> places = new();

        public int Count => places.Count;

        /// <summary>How many targets have ever left the set: a shot that sees it unchanged knows nothing left.</summary>
        public long Removals { get; private set; }

        /// <summary>The targets with their transforms, in the set's order (read only: changes go through the set, which counts them).</summary>
        internal Dictionary<IHittable, Transform?> Places => places;

        /// <summary>Adds a target once; false if it was there already (or is missing).</summary>
        public bool Add(IHittable target) => target is not null && places.TryAdd(target, target.GetTransform);

        public bool Remove(IHittable target)
        {
            if (target is null || !places.Remove(target)) return false;
            Removals++;
            return true;
        }

        public bool Contains(IHittable target) => target is not null && places.ContainsKey(target);

        int reserved;

        /// <summary>How many targets room was made for.</summary>
        public int Reserved => reserved;

        /// <summary>Room for <paramref name="more"/> targets beyond those reserved before, made now rather than while they come and go in play.</summary>
        public void Reserve(int more)
        {
            reserved += Math.Max(0, more);
            places.EnsureCapacity(reserved);
        }

        public void Clear()
        {
            Removals += places.Count;
            places.Clear();
        }

        public Dictionary<IHittable, Transform?>.KeyCollection.Enumerator GetEnumerator() => places.Keys.GetEnumerator();
        IEnumerator<IHittable> IEnumerable<IHittable>.GetEnumerator() => places.Keys.GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => places.Keys.GetEnumerator();
    }

    /// <summary>Carries the spread test of a shot.</summary>
    public class CylinderHit : Behaviour
    {
        /// <summary>
        /// Whether <paramref name="target"/> lies in the half-infinite cylinder of <paramref name="radius"/>
        /// around the ray; the surface counts as inside, anything behind the start point does not.
        /// </summary>
        public static bool IsInHalfInfinity(Vector3 target, Vector3 startPoint, Vector3 direction, float radius) =>
            IsInHalfInfinityAlong(target, startPoint, HuntMath.SafeNormalize(direction), radius);

        /// <summary>The same test for a direction already made unit (or zero): a shot walking many targets makes it once.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public static bool IsInHalfInfinityAlong(Vector3 target, Vector3 startPoint, Vector3 unitDirection, float radius)
        {
            var v = target - startPoint;
            if (Vector3.Dot(v, unitDirection) < 0f) return false;
            return Vector3.Cross(unitDirection, v).Length() <= radius;
        }
    }

    /// <summary>Small vector helpers shared by the hunting code.</summary>
    public static class HuntMath
    {
        /// <summary>Unit vector along <paramref name="v"/>, or zero when it is too short to have a direction.</summary>
        public static Vector3 SafeNormalize(Vector3 v)
        {
            float length = v.Length();
            return length > 1e-5f ? v / length : Vector3.Zero;
        }
    }
}
