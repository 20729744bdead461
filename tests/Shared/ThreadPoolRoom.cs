using System.Runtime.CompilerServices;

namespace Marshfowl.Tests.Shared;

/// <summary>
/// Test classes run side by side, and many of them wait on their world's frames or writer while
/// their web requests and local servers run on the thread pool. Left to grow by itself the pool
/// adds a thread about every half second, which on a busy machine let a 127.0.0.1 reply miss the
/// game's 2 s request timeout. Room for all of them from the start.
/// </summary>
static class ThreadPoolRoom
{
    [ModuleInitializer]
    internal static void Make()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        int wanted = Math.Max(64, Environment.ProcessorCount * 8);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(ports, wanted));
    }
}
