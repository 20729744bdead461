/*
 * Checks which methods a posted host message can call and how the queue behaves when far more
 * arrive than frames take. Each test posts to the object named AdManager, steps the world once so
 * that the queue is delivered, and then reads the calls recorded by Target and the captured log.
 * Posting alone delivers nothing, so the step must come before the checks on calls.
 */
using Marshfowl.Platform.Host;

namespace Marshfowl.Platform.Tests.Host;

/// <summary>What a host message may reach, and what a flood of them costs.</summary>
public class HostMessageFilterTests
{
    sealed class Target : Behaviour
    {
        public readonly List<string> calls = new();
        public int Reward { get; set; }
        public void SetPlatform(string channel) => calls.Add("SetPlatform:" + channel);
        public void AdSuccessCallBack(string id) => calls.Add("AdSuccessCallBack:" + id);
        public void Cheat(string _) => calls.Add("Cheat");
        void Secret(string _) => calls.Add("Secret");
        internal void Inside(string _) => calls.Add("Inside");
        /// <summary>
        /// A static method cannot record into an instance's list, so it throws instead; the test
        /// that names it checks that no error was logged.
        /// </summary>
        public static void Everything(string _) => throw new InvalidOperationException("static reached");
        public void Touch() => Secret("");
    }

    readonly World world = new();
    readonly HostMessages messages = new();
    readonly Target target;

    public HostMessageFilterTests()
    {
        target = new GameObject("AdManager").AddComponent<Target>();
        messages.Attach(world);
    }

    [Theory]
    [InlineData("Secret")]      // private
    [InlineData("Inside")]      // internal
    [InlineData("set_Reward")]  // a property setter
    [InlineData("Everything")]  // static
    public void AMessageNeverReachesAnythingButAPublicMethod(string method)
    {
        using var cap = Log.Capture();
        messages.Post("AdManager", method, "7");
        world.Step(0.02);
        Assert.Empty(target.calls);
        Assert.Equal(0, target.Reward);
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void OnceTheCallBacksAreNamedNothingElseIsDelivered()
    {
        // From here on the list decides: Cheat is public and takes a string, yet it is dropped
        // with a warning because it is not named.
        messages.AllowCallbacks("SetPlatform", "AdSuccessCallBack");
        using var cap = Log.Capture();
        messages.Post("AdManager", "Cheat", "x");
        messages.Post("AdManager", "SetPlatform", "OPPO");
        messages.Post("AdManager", "AdSuccessCallBack", "0");
        // The name is far longer than the 200 characters allowed for a warning, so the log may not
        // repeat it whole.
        messages.Post("AdManager", new string('M', 100_000), "x");
        world.Step(0.02);
        Assert.Equal(["SetPlatform:OPPO", "AdSuccessCallBack:0"], target.calls);
        Assert.Contains("Host call-back Cheat is not one the host sends; it is dropped.", cap.Warnings);
        Assert.All(cap.Warnings, w => Assert.True(w.Length < 200));
    }

    [Fact]
    public void AFloodIsCutAtTheBoundWithOneWarningAndTheQueueWorksAfterwards()
    {
        using var cap = Log.Capture();
        // No frame runs during the loop, so the queue fills to MaxPending and later posts are
        // dropped. The whole flood gives one warning, not one for each dropped message.
        for (int i = 0; i < 1_000_000; i++) messages.Post("AdManager", "AdSuccessCallBack", "1");
        Assert.Equal(HostMessages.MaxPending, messages.Pending);
        Assert.Single(cap.Warnings, w => w.StartsWith("Host call-backs arrive faster than frames take them", StringComparison.Ordinal));

        // A single step delivers the full queue, which leaves room and lets the overflow warning
        // appear again.
        world.Step(0.02);
        Assert.Equal(HostMessages.MaxPending, target.calls.Count);
        Assert.Equal(0, messages.Pending);

        // Drained: the next flood is warned about again, and a single message goes through.
        messages.Post("AdManager", "SetPlatform", "VIVO");
        world.Step(0.02);
        Assert.Equal("SetPlatform:VIVO", target.calls[^1]);
        // The <= posts one message more than the queue holds, the smallest flood that overflows;
        // the count of 2 is one warning for each flood.
        for (int i = 0; i <= HostMessages.MaxPending; i++) messages.Post("AdManager", "AdSuccessCallBack", "2");
        Assert.Equal(2, cap.Warnings.Count(w => w.StartsWith("Host call-backs arrive faster", StringComparison.Ordinal)));
    }
}
