namespace Marshfowl.Platform.Tests.Objects;

/// <summary>Messages by method name (animation events, host call-backs) reach the right methods, with their argument, without allocating once warm.</summary>
// Counts the bytes its thread allocates: runs alone (see ProcessWide).
[Collection(ProcessWide.Name)]
public class MessageTests
{
    class Listener : Behaviour
    {
        public readonly List<string> heard = new();
        public virtual void Ping() => heard.Add("ping");
#pragma warning disable IDE0051 // a private receiver, reached by name: what the test is about
        void Named(string what) => heard.Add("named " + what);
#pragma warning restore IDE0051
        public void Number(float value) => heard.Add("number " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Twice(int value) => heard.Add("int " + value);
        public void Twice(string value) => heard.Add("string " + value);
        public void Leave() => Destroy(this);
        public int Answer() { heard.Add("answer"); return 42; }
    }

    sealed class LoudListener : Listener
    {
        public override void Ping() => heard.Add("loud ping");
    }

    /// <summary>Counts without allocating.</summary>
    sealed class Quiet : Behaviour
    {
        public int count;
        public void Tick() => count++;
        public void Add(string _) => count++;
    }

    [Theory]
    [InlineData("Ping", null, "ping")]
    [InlineData("Named", "x", "named x")]
    [InlineData("Number", 3, "number 3")]      // converted to the parameter's type
    [InlineData("Number", "2.5", "number 2.5")]
    [InlineData("Twice", 7, "int 7")]          // the overload that takes the argument
    [InlineData("Twice", "7", "string 7")]
    [InlineData("Answer", null, "answer")]     // a method that returns something is still called
    public void AMessageCallsTheMethodThatTakesItsArgument(string method, object? arg, string expected)
    {
        _ = new World();
        var l = new GameObject("o").AddComponent<Listener>();
        l.gameObject.SendMessage(method, arg);
        l.gameObject.SendMessage(method, arg);
        Assert.Equal([expected, expected], l.heard);
    }

    [Fact]
    public void EveryBehaviourHearsItOverridesIncludedAndOneLeavingDoesNotStopTheRest()
    {
        _ = new World();
        var go = new GameObject("o");
        var first = go.AddComponent<Listener>();
        var loud = go.AddComponent<LoudListener>();
        var last = go.AddComponent<Listener>();
        go.SendMessage("Ping");
        Assert.Equal(["ping"], first.heard);
        Assert.Equal(["loud ping"], loud.heard);
        Assert.Equal(["ping"], last.heard);

        // The first one destroys itself on hearing it; the others are still told.
        go.SendMessage("Leave");
        go.SendMessage("Ping");
        Assert.Equal(["ping", "ping"], last.heard);
        Assert.Equal(["loud ping", "loud ping"], loud.heard);
    }

    [Fact]
    public void AWarmMessageAllocatesNothing()
    {
        _ = new World();
        var q = new GameObject("o").AddComponent<Quiet>();
        q.gameObject.SendMessage("Tick");
        q.gameObject.SendMessage("Add", "Quack");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            q.gameObject.SendMessage("Tick");
            q.gameObject.SendMessage("Add", "Quack");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(202, q.count);
    }
}
