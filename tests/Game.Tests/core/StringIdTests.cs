using EventSystems;
using Tools.Singletons;

namespace Marshfowl.Game.Tests.Core;

public class StringIdTests
{
    [Fact]
    public void Same_string_always_yields_the_same_id_and_different_strings_differ()
    {
        var first = StringId.GetId("OnSelectBanner");
        Assert.Equal(first, StringId.GetId("OnSelectBanner"));
        Assert.Equal(first, StringId.GetId(new string("OnSelectBanner".ToCharArray()))); // equal text, other object
        Assert.NotEqual(first, StringId.GetId("OnDisplayContent"));
        Assert.Same(StringId.Instance, StringId.Instance);
    }

    [Theory]
    // names interned in this order, their forced hash codes, the ids they must get
    [InlineData(new[] { "a", "b", "a", "c" }, new[] { 7, 7, 7, 7 }, new[] { 7, 8, 7, 9 })]
    // "c" hashes to the id "b" took by moving up, so it moves past both
    [InlineData(new[] { "a", "b", "c" }, new[] { 1, 1, 2 }, new[] { 1, 2, 3 })]
    // no collision: the hash code is the id
    [InlineData(new[] { "a", "b" }, new[] { 5, -5 }, new[] { 5, -5 })]
    // moving up wraps from the largest to the smallest int
    [InlineData(new[] { "a", "b", "c" }, new[] { int.MaxValue, int.MaxValue, int.MaxValue }, new[] { int.MaxValue, int.MinValue, int.MinValue + 1 })]
    public void Colliding_hashes_take_the_next_free_id(string[] names, int[] hashes, int[] expected)
    {
        var hashOf = new Dictionary<string, int>();
        for (var i = 0; i < names.Length; i++) hashOf[names[i]] = hashes[i];
        var ids = new StringId(s => hashOf[s]);

        Assert.Equal(expected, names.Select(ids.Intern));
    }

    [Fact]
    public void Null_string_is_an_argument_error_naming_str()
    {
        Assert.Equal("str", Assert.Throws<ArgumentNullException>(() => StringId.GetId(null!)).ParamName);
        // By-name bus operations pass it on.
        Assert.Equal("str", Assert.Throws<ArgumentNullException>(() => EventBus.EventTrigger((string)null!)).ParamName);
    }

    [Fact]
    public void Concurrent_interning_with_many_collisions_stays_consistent()
    {
        // Four hash values for 400 names: nearly every name has to search for a free id.
        var ids = new StringId(s => s.Length % 4);
        var names = Enumerable.Range(0, 400).Select(i => new string('x', i % 37) + i).ToArray();
        var results = new int[8][];

        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            // Each thread walks the names in its own order.
            var order = names.Select((n, i) => (n, key: (i * (t + 3)) % names.Length)).OrderBy(p => p.key).Select(p => p.n);
            var mine = new Dictionary<string, int>();
            foreach (var name in order) mine[name] = ids.Intern(name);
            results[t] = names.Select(n => mine[n]).ToArray();
        });

        foreach (var r in results) Assert.Equal(results[0], r);
        Assert.Equal(names.Length, results[0].Distinct().Count());
    }
}

public class SingletonTests
{
    sealed class Counted : Singleton<Counted>
    {
        public static int made;
        public Counted() => Interlocked.Increment(ref made);
    }

    sealed class FailsOnce : Singleton<FailsOnce>
    {
        static int attempts;
        public FailsOnce()
        {
            if (Interlocked.Increment(ref attempts) == 1) throw new InvalidOperationException("first construction fails");
        }
    }

    [Fact]
    public void Concurrent_first_use_makes_one_instance()
    {
        var seen = new Counted[16];
        Parallel.For(0, seen.Length, i => seen[i] = Counted.Instance);

        Assert.Equal(1, Counted.made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public async Task Failed_construction_releases_the_lock_and_leaves_no_instance()
    {
        Assert.Throws<InvalidOperationException>(() => FailsOnce.Instance);

        // Another thread: a lock left held by this one would be re-entered here and hide the fault.
        var instance = await Task.Run(() => FailsOnce.Instance).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Same(instance, FailsOnce.Instance);
    }
}
