/*
 * Guards the physics hot paths against garbage: a scene with 200 turned boxes, a trigger zone, a
 * walking controller and a falling, spinning body runs through 400 frames of moves, steps and
 * queries. The first 200 frames warm everything up, and the thread's allocation counter is read
 * around the rest. The zone counts and the sphere's height then show that the frames did real
 * work.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;
using static Marshfowl.Platform.Tests.Physics.Build;

namespace Marshfowl.Platform.Tests.Physics;

using PhysicsApi = Marshfowl.Platform.Physics.Physics;

// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class AllocationTests
{
    sealed class Counter : Behaviour
    {
        public int enters, exits;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    [Fact]
    public void QueriesStepsAndMovesDoNotAllocateOnceWarm()
    {
        var world = new World();
        Ground();
        for (int i = 0; i < 200; i++) Box("b" + i, new Vector3(i % 20 * 3 - 30, 0.5f, i / 20 * 3 - 30), Vector3.One, Euler(0, i * 7, 0));
        var zone = Box("zone", new Vector3(0, 1, 4), new Vector3(2, 2, 2), trigger: true);
        var counter = zone.gameObject.AddComponent<Counter>();
        var cc = Controller("player", new Vector3(0, 0.1f, 0));
        var falling = Sphere("falling", new Vector3(5, 20, 5), 0.3f);
        falling.gameObject.AddComponent<Rigidbody>(r => r.angularVelocity = new Vector3(1, 2, 3));
        var buffer = new Collider[16];

        void Work(int frame)
        {
            // Forty frames at 0.2 make 8 m along +Z and the next forty come back, so each leg
            // crosses the zone at z = 3 to 5.
            float dir = frame / 40 % 2 == 0 ? 1f : -1f;
            cc.Move(new Vector3(0, -0.02f, 0.2f * dir));
            world.Physics.Step(0.02f);
            for (int k = 0; k < 20; k++)
            {
                PhysicsApi.Raycast(new Vector3(k - 10, 5, -40), new Vector3(0.01f * k, -0.1f, 1f), out _, 200f);
                PhysicsApi.OverlapBoxNonAlloc(new Vector3(k - 10, 0.5f, 0), new Vector3(1.5f, 0.5f, 1.5f), buffer, Euler(0, k, 0));
            }
        }

        for (int f = 0; f < 200; f++) Work(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 200; f < 400; f++) Work(f);
        // Read before the asserts, since building the message at the end allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(counter.enters >= 4 && counter.exits >= 4, $"the walk should cross the zone: {counter.enters} enters, {counter.exits} exits");
        Assert.True(falling.transform.position.Y < 1f);
    }
}
