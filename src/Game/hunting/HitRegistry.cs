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

    /// <summary>Carries the spread test of a shot.</summary>
    public class CylinderHit : Behaviour
    {
        /// <summary>
        /// Whether <paramref name="target"/> lies in the half-infinite cylinder of <paramref name="radius"/>
        /// around the ray; the surface counts as inside, anything behind the start point does not.
        /// </summary>
        public static bool IsInHalfInfinity(Vector3 target, Vector3 startPoint, Vector3 direction, float radius)
        {
            var d = HuntMath.SafeNormalize(direction);
            var v = target - startPoint;
            if (Vector3.Dot(v, d) < 0f) return false;
            return Vector3.Cross(d, v).Length() <= radius;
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
