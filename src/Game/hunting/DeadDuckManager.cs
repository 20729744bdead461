using Tools.Singletons;

namespace Vozoduzede
{
    /// <summary>The ducks lying dead and not yet picked up; the dog looks for its next one here.</summary>
    public class DeadDuckManager : SingletonMono<DeadDuckManager>
    {
        public HashSet<Duck> deadDucks = new();
        /// <summary>The dogs out fetching in this scene, so that no two run for the same duck.</summary>
        public readonly List<Dog> fetchers = new();

        public int DeadDuckCount => deadDucks.Count;

        /// <summary>Counts the changes of the list, so a reader can tell it changed without walking it.</summary>
        public int Version { get; private set; }

        int reserved;

        /// <summary>Room for <paramref name="more"/> lying ducks beyond those reserved before (a flock's pool), made before the ducks come down.</summary>
        public void Reserve(int more)
        {
            reserved += System.Math.Max(0, more);
            deadDucks.EnsureCapacity(reserved);
        }


        public void RegisterDeadDuck(Duck duck)
        {
            if (deadDucks.Add(duck)) Version++;
        }

        public void UnregisterDeadDuck(Duck duck)
        {
            if (deadDucks.Remove(duck)) Version++;
        }

        /// <summary>The dead duck nearest to <paramref name="position"/>; equal distances keep the first met.</summary>
        public Duck? GetNearestDeadDuck(Vector3 position)
        {
            Duck? best = null;
            float bestDistance = float.MaxValue;
            foreach (var duck in deadDucks)
            {
                if (duck == null) continue;
                float distance = Vector3.Distance(position, duck.transform.position);
                if (distance < bestDistance)
                {
                    bestDistance = distance;
                    best = duck;
                }
            }
            return best;
        }

        /// <summary>The registry of the running scene, without making one: a scene without it simply keeps no list.</summary>
        public static DeadDuckManager? Existing => CachedInstance ?? EngineObject.FindObjectOfType<DeadDuckManager>();
    }

    /// <summary>Keeps the sky backdrop centred on the player.</summary>
    public class DuckSkyBox : Behaviour
    {
        public Transform? player;

        protected internal override void Update()
        {
            if (player != null) transform.position = player.position;
        }
    }
}
