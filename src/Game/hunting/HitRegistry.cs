using System;
using System.Collections.Generic;
using System.Numerics;
using Marshfowl.Platform;
using Tools.Singletons;

namespace Vozoduzede
{
    /// <summary>Something a shot can strike.</summary>
    public interface IHittable
    {
        void OnHit();

        /// <summary>The target's root; its world position is the target's centre.</summary>
        Transform GetTransform { get; }
    }

    /// <summary>Every target that can be shot right now; guns and hunters pick from here.</summary>
    public class HitManager : SingletonMono<HitManager>
    {
        public HashSet<IHittable> hittables = new();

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
            foreach (var h in hittables)
            {
                if (h is null) continue;
                var t = h.GetTransform;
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
        struct Slot { public IHittable target; }

        Slot[] slots = new Slot[16];

        public int Count { get; private set; }

        public IHittable this[int index] => (uint)index < (uint)Count ? slots[index].target : throw new ArgumentOutOfRangeException(nameof(index));

        public void Clear()
        {
            Array.Clear(slots, 0, Count);
            Count = 0;
        }

        /// <summary>
        /// Asks for the targets a few places after <paramref name="index"/>, and their transforms:
        /// thousands of ducks lie far apart in memory, and a walk that reads each one's place
        /// would otherwise wait for every duck in turn.
        /// </summary>
        public void PrefetchAfter(int index)
        {
            const int Ahead = 16;
            if (index + Ahead < Count) Prefetch.Object(slots[index + Ahead].target);
            if (index + Ahead / 2 < Count && slots[index + Ahead / 2].target is Component c) Prefetch.Transform(c.KnownTransform);
        }

        /// <summary>Replaces the contents with the set's, in the set's order.</summary>
        public void CopyFrom(HashSet<IHittable> set)
        {
            Clear();
            if (slots.Length < set.Count) slots = new Slot[Math.Max(set.Count, slots.Length * 2)];
            int n = 0;
            foreach (var h in set) slots[n++].target = h;
            Count = n;
        }

        public bool Contains(IHittable target)
        {
            for (int i = 0; i < Count; i++)
                if (ReferenceEquals(slots[i].target, target)) return true;
            return false;
        }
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
