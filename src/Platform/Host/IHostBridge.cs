namespace Marshfowl.Platform.Host;

/// <summary>
/// The application that hosts the game (the Android activity on phones, a stand-in on the
/// desktop): void methods called by name with string arguments.
/// </summary>
public interface IHostBridge
{
    void Call(string method, params string[] args);
}

/// <summary>A host that shows rewarded videos over the game and can say when one is playing.</summary>
public interface IRewardedVideoHost
{
    bool VideoPlaying { get; }
}

/// <summary>What answers when no host is installed: every call is logged and dropped.</summary>
public sealed class NoHost : IHostBridge
{
    public static readonly NoHost Instance = new();

    public void Call(string method, params string[] args) =>
        Log.Warning($"No host is installed: {method}({string.Join(", ", args)}) was not delivered.");
}

/// <summary>
/// A class on the host side; <see cref="currentActivity"/> is the running host object
/// whose methods the game calls.
/// </summary>
public sealed class HostClass(string className)
{
    public string className { get; } = className;
    public IHostBridge currentActivity => AppHost.Bridge;
    public override string ToString() => $"HostClass '{className}'";
}

/// <summary>The host installed in the running world, its settings and its call-back queue.</summary>
public static class AppHost
{
    sealed class Installed
    {
        public IHostBridge bridge = NoHost.Instance;
        public HostSettings settings = new();
        public readonly HostMessages messages = new();
    }

    // Each world has its own host: a run's host and settings never answer another run.
    static readonly PerWorld<Installed> installed = new(static _ => new Installed());

    public static IHostBridge Bridge
    {
        get => installed.Current.bridge;
        set => installed.Current.bridge = value ?? NoHost.Instance;
    }

    public static HostSettings Settings
    {
        get => installed.Current.settings;
        set => installed.Current.settings = value ?? new HostSettings();
    }

    /// <summary>Call-backs from the host to game objects, delivered on the main thread.</summary>
    public static HostMessages Messages => installed.Current.messages;
}
