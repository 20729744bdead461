/*
 * Checks that World.Current and PerWorld values belong to the flow that made the world. Making a
 * World makes it current for its own flow, and PerWorld then reads that world's value through
 * Current or a named world's through For and Peek. The threaded tests run two worlds at once,
 * using a Barrier to keep them overlapping, and hand back a fault text, or null for success.
 */
using System.Numerics;
using Marshfowl.Platform.Physics;

namespace Marshfowl.Platform.Tests.Objects;

/// <summary>What a run owns stays in its world: a new world starts clean, and worlds on other threads are not seen.</summary>
public class WorldStateTests
{
    static readonly PerWorld<List<string>> notes = new(_ => new List<string>());

    [Fact]
    public void EachWorldHasItsOwnValueAndANewOneStartsWithNone()
    {
        var first = new World();
        notes.Current.Add("first run");
        var second = new World();
        Assert.Empty(notes.Current);
        // Current already follows the second world; the first one's list stays reachable only by
        // naming its world.
        Assert.Same(notes.For(second), notes.Current);
        Assert.Equal(["first run"], notes.For(first));
    }

    [Fact]
    public void AValueWithoutAMakerIsOnlyWhatWasSetInThatWorld()
    {
        var slot = new PerWorld<string>();
        var world = new World();
        Assert.Null(slot.Value);
        // With no maker and nothing set, For throws, whereas Value and Peek give null.
        Assert.Throws<InvalidOperationException>(() => slot.For(world));
        slot.Value = "set";
        Assert.Equal("set", slot.Current);
        var other = new World();
        Assert.Null(slot.Peek(other));
        Assert.Equal("set", slot.Peek(world));
    }

    [Fact]
    public void WorldsSteppedSideBySideOnTwoThreadsEachSeeOnlyTheirOwn()
    {
        using var together = new Barrier(2);
        string? Run(string name)
        {
            var world = new World();
            string? fault = null;
            together.SignalAndWait();
            for (int frame = 0; frame < 200; frame++)
            {
                world.Step(0.01);
                // Kept as text, not asserted: an exception here would end this thread's run and
                // leave the other waiting at the barrier. Only the first fault is kept.
                if (!ReferenceEquals(World.Current, world)) fault ??= $"{name} saw another world at frame {frame}";
                else notes.Current.Add(name);
                // Meets the other thread at frames 0, 50, 100 and 150, so that neither can finish
                // before the other has started.
                if (frame % 50 == 0) together.SignalAndWait();
            }
            return fault ?? (notes.For(world).All(n => n == name) && notes.For(world).Count == 200 ? null : $"{name}'s notes were mixed");
        }
        // Overwritten when a run returns, so a thread that never finishes cannot pass for a null
        // result.
        string? a = "a did not end", b = "b did not end";
        var threads = new[] { new Thread(() => a = Run("a")), new Thread(() => b = Run("b")) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(a);
        Assert.Null(b);
    }

    [Fact]
    public void PhysicsOfWorldsSideBySideFollowsOnlyTheirOwnMovedColliders()
    {
        using var together = new Barrier(2);
        string? Run(float lane)
        {
            new World();
            var box = new GameObject("box").AddComponent<BoxCollider>(c => c.size = Vector3.One);
            string? fault = null;
            together.SignalAndWait();
            for (int frame = 0; frame < 300; frame++)
            {
                // Moved where the other world's box never is: only its own move may be followed.
                var at = new Vector3(frame * 2f, 0f, lane);
                box.transform.position = at;
                World.Current.Step(0.02);
                // The ray starts 5 above the box and reaches 10 down. A unit box moves 2 each
                // frame, so a ray at the new place misses where it was before, and the other lane
                // is 50 away.
                bool hit = Marshfowl.Platform.Physics.Physics.Raycast(at + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var h, 10f) && h.collider == box;
                if (!hit) fault ??= $"the box at lane {lane} was not found where it was moved at frame {frame}";
                if (frame % 30 == 0) together.SignalAndWait();
            }
            return fault;
        }
        string? a = "did not end", b = "did not end";
        var threads = new[] { new Thread(() => a = Run(0f)), new Thread(() => b = Run(50f)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(a);
        Assert.Null(b);
    }

    [Fact]
    public async Task ATaskStartedByAFlowSeesTheWorldThatFlowMade()
    {
        var world = new World();
        Assert.Same(world, await Task.Run(() => World.Current));
        // A world made inside the task is the task's own: the flow that started it keeps its world.
        var made = await Task.Run(() => new World());
        Assert.NotSame(made, world);
        Assert.Same(world, World.Current);
    }
}
