namespace Marshfowl.Platform.Storage;

/// <summary>
/// Runs storage writes on one background thread, in the order they were handed over, so the
/// frame never waits for a disk. A write that has not started yet gives way to a newer one under
/// the same key (the newer one goes to the back of the line: nothing overtakes what was handed
/// over before it). <see cref="Flush"/> waits until every handed-over write has finished. The
/// thread ends after a while without work and starts again with the next write.
/// </summary>
public sealed class OrderedWriter
{
    /// <summary>The writer of the current data folder (<see cref="AppStorage"/>): every save of the game goes through it.</summary>
    public static OrderedWriter Shared => AppStorage.Current.Writer;

    /// <summary>How long the thread waits for more work before it ends, unless the writer was given another time.</summary>
    public static readonly TimeSpan DefaultIdleEnd = TimeSpan.FromSeconds(5);

    sealed class Job(string key, Action write, ExecutionContext? context)
    {
        public readonly string Key = key;
        public readonly Action Write = write;
        public readonly ExecutionContext? Context = context;
    }

    readonly object gate = new();
    readonly List<Job> waiting = new();
    readonly string threadName;
    readonly EventHandler flushAtExit;
    readonly TimeSpan idleEnd;
    Thread? thread;
    Job? running;
    long handedOver, superseded, finished;

    public OrderedWriter(string threadName, TimeSpan? idleEnd = null)
    {
        this.threadName = threadName;
        this.idleEnd = idleEnd ?? DefaultIdleEnd;
        flushAtExit = (_, _) => Flush();
    }

    /// <summary>Writes handed over but not finished (waiting or running).</summary>
    public int Pending { get { lock (gate) return waiting.Count + (running is null ? 0 : 1); } }

    /// <summary>Writes handed over so far.</summary>
    public long HandedOver { get { lock (gate) return handedOver; } }

    /// <summary>Writes that were dropped because a newer one under the same key came before they started.</summary>
    public long Superseded { get { lock (gate) return superseded; } }

    /// <summary>Whether the writer's thread is alive now (it ends after a while without work).</summary>
    public bool HasThread { get { lock (gate) return thread is not null; } }

    /// <summary>Writes that have run to their end (failed ones included).</summary>
    public long Finished { get { lock (gate) return finished; } }

    /// <summary>
    /// Hands a write over. It runs after every write handed over before it, with the caller's
    /// execution context (so its log lines reach the caller's log capture). An exception it throws
    /// is logged, never lost and never fatal to the writer.
    /// </summary>
    public void Enqueue(string key, Action write)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(write);
        var job = new Job(key, write, ExecutionContext.Capture());
        lock (gate)
        {
            for (int i = 0; i < waiting.Count; i++)
            {
                if (waiting[i].Key != key) continue;
                waiting.RemoveAt(i);
                superseded++;
                break; // at most one waits per key
            }
            waiting.Add(job);
            handedOver++;
            if (thread is null)
            {
                // A normal end of the program (and Environment.Exit) still lands every handed-over write.
                AppDomain.CurrentDomain.ProcessExit += flushAtExit;
                thread = new Thread(Loop) { IsBackground = true, Name = threadName };
                // Each write runs in its own caller's context; the thread keeps none of its starter's.
                thread.UnsafeStart();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until every write handed over so far has finished. A no-op on the writer's own thread.</summary>
    public void Flush()
    {
        if (Thread.CurrentThread == thread) return;
        lock (gate)
            while (waiting.Count > 0 || running is not null) Monitor.Wait(gate);
    }

    void Loop()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (waiting.Count == 0)
                {
                    if (Monitor.Wait(gate, idleEnd) || waiting.Count > 0) continue;
                    thread = null;
                    AppDomain.CurrentDomain.ProcessExit -= flushAtExit;
                    return;
                }
                job = waiting[0];
                waiting.RemoveAt(0);
                running = job;
            }
            // The failure is logged in the caller's context too, so its log capture hears of it.
            if (job.Context is { } context) ExecutionContext.Run(context, static s => Run((Job)s!), job);
            else Run(job);
            lock (gate)
            {
                running = null;
                finished++;
                Monitor.PulseAll(gate);
            }
        }
    }

    static void Run(Job job)
    {
        try { job.Write(); }
        catch (Exception e)
        {
            Log.Error($"A background write ('{job.Key}') failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
