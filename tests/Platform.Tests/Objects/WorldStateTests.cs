namespace Marshfowl.Platform.Tests.Objects;

/// <summary>What a run owns stays in its world: a new world starts clean.</summary>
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
        Assert.Same(notes.For(second), notes.Current);
        Assert.Equal(["first run"], notes.For(first));
    }

    [Fact]
    public void AValueWithoutAMakerIsOnlyWhatWasSetInThatWorld()
    {
        var slot = new PerWorld<string>();
        var world = new World();
        Assert.Null(slot.Value);
        Assert.Throws<InvalidOperationException>(() => slot.For(world));
        slot.Value = "set";
        Assert.Equal("set", slot.Current);
        var other = new World();
        Assert.Null(slot.Peek(other));
        Assert.Equal("set", slot.Peek(world));
    }
}
