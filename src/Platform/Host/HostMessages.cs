using System.Collections.Concurrent;

namespace Marshfowl.Platform.Host;

/// <summary>
/// Call-backs from the host: "call method M with argument A on the object named N". They may
/// be posted from any thread; they are delivered on the main thread at the start of the next
/// frame through the engine's message mechanism, so a failing handler is logged, not fatal.
/// </summary>
public sealed class HostMessages
{
    readonly record struct Message(string Target, string Method, string? Arg);

    /// <summary>Call-backs waiting at most; a host that floods the queue loses the rest, with a warning.</summary>
    public const int MaxPending = 1024;

    readonly ConcurrentQueue<Message> queue = new();
    readonly object allowGate = new();
    HashSet<string>? allowed;
    int dropping; // 1 while posts are being dropped; the warning is given once per flood
    World? attached;

    public int Pending => queue.Count;

    /// <summary>
    /// Limits delivery to the named call-backs: the ones the host is meant to send. Until it is
    /// called every public method of the target may be reached.
    /// </summary>
    public void AllowCallbacks(params string[] methods)
    {
        lock (allowGate) allowed = new HashSet<string>(methods, StringComparer.Ordinal);
    }

    public void Post(string target, string method, string? arg)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        if (queue.Count >= MaxPending)
        {
            if (Interlocked.Exchange(ref dropping, 1) == 0)
                Log.Warning($"Host call-backs arrive faster than frames take them: more than {MaxPending} wait, so {Shown(method)} and the ones after it are dropped.");
            return;
        }
        queue.Enqueue(new Message(target, method, arg));
    }

    /// <summary>Delivers at the start of every frame of <paramref name="world"/> (one world at a time).</summary>
    public void Attach(World world)
    {
        if (attached == world) return;
        if (attached is not null) attached.FrameStarted -= OnFrameStarted;
        attached = world;
        world.FrameStarted += OnFrameStarted;
    }

    public void Detach()
    {
        if (attached is not null) attached.FrameStarted -= OnFrameStarted;
        attached = null;
    }

    void OnFrameStarted(World _) => Deliver();

    /// <summary>Delivers what was posted before this call; returns how many were delivered.</summary>
    public int Deliver()
    {
        // Only what is queued now: a handler that posts again is answered next frame.
        int count = queue.Count, delivered = 0;
        while (delivered < count && queue.TryDequeue(out var m))
        {
            delivered++;
            bool allowedMethod;
            lock (allowGate) allowedMethod = allowed is null || allowed.Contains(m.Method);
            if (!allowedMethod)
            {
                Log.Warning($"Host call-back {Shown(m.Method)} is not one the host sends; it is dropped.");
                continue;
            }
            var target = GameObject.Find(m.Target);
            if (target is null)
            {
                Log.Warning($"Host call-back {m.Method} found no active object named '{m.Target}'.");
                continue;
            }
            // Only public methods: a host message must not reach a private helper or a property setter.
            target.SendMessage(m.Method, m.Arg, publicOnly: true);
        }
        if (queue.IsEmpty) Interlocked.Exchange(ref dropping, 0);
        return delivered;
    }

    public void Clear() => queue.Clear();

    // A name from outside may be anything, a hundred thousand characters too.
    static string Shown(string name) => name.Length <= 64 ? name : name[..64] + "…";
}
