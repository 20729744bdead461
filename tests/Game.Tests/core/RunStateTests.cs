/*
 * Runs the same script on two threads, each with its own world, and compares what they saw. A
 * barrier holds the threads in step so that their work overlaps, and each hands back a Seen record
 * for the main thread to check.
 */
using EventSystems;
using Marshfowl.Platform;
using Vozoduzede;

namespace Marshfowl.Game.Tests.Core;

/// <summary>Two runs side by side on two threads, as the tests run: neither sees the other's state.</summary>
public class RunStateTests
{
    sealed record Seen(HitManager Hits, bool TestMode, int Heard, List<float> Draws, AdManager Bridge);

    [Fact]
    public void TwoWorldsOnTwoThreadsKeepTheirManagersConfigurationEventsAndDiceApart()
    {
        // Both threads must reach the barrier equally often, or one would wait forever.
        using var together = new Barrier(2);
        Seen Run(bool first)
        {
            new World();
            together.SignalAndWait();
            var hits = HitManager.Instance!;
            var bridge = AdManager.Instance;
            AdManager.TestMode = first;
            int heard = 0;
            EventBus.AddEventListener("ping", () => heard++);
            // Both use seed 42, so equal draws show that neither consumed the other's numbers.
            HuntingRandom.Seed(42);
            together.SignalAndWait();
            EventBus.EventTrigger("ping");
            var draws = new List<float>();
            for (int i = 0; i < 2000; i++)
            {
                draws.Add(HuntingRandom.Range(0f, 1f));
                // Meets at draws 0, 500, 1000 and 1500, keeping the two loops interleaved.
                if (i % 500 == 0) together.SignalAndWait();
            }
            together.SignalAndWait();
            return new Seen(HitManager.Instance!, AdManager.TestMode, heard, draws, AdManager.Instance);
        }
        Seen? a = null, b = null;
        var threads = new[] { new Thread(() => a = Run(true)), new Thread(() => b = Run(false)) };
        // UnsafeStart does not pass on the caller's execution context, so the threads inherit no
        // async-local values from the test.
        foreach (var t in threads) t.UnsafeStart();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a.Hits, b.Hits);
        Assert.NotSame(a.Bridge, b.Bridge);
        Assert.True(a.TestMode);
        Assert.False(b.TestMode);
        Assert.Equal(1, a.Heard);
        Assert.Equal(1, b.Heard);
        // Each world's dice run their own seeded course, whatever the other draws meanwhile.
        Assert.Equal(a.Draws, b.Draws);
    }
}
