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

    readonly ConcurrentQueue<Message> queue = new();
    World? attached;

    public int Pending => queue.Count;

    public void Post(string target, string method, string? arg)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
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
            var target = GameObject.Find(m.Target);
            if (target is null)
            {
                Log.Warning($"Host call-back {m.Method} found no active object named '{m.Target}'.");
                continue;
            }
            target.SendMessage(m.Method, m.Arg);
        }
        return delivered;
    }

    public void Clear() => queue.Clear();
}
