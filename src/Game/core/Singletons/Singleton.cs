using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Threading;

namespace Tools.Singletons;

/// <summary>
/// Lazily created, process-wide instance of a plain class. Creation is the one place where
/// several threads may meet, so it is guarded by double-checked locking.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    static T? instance;
    static readonly object syncRoot = new();

    public static T Instance
    {
        get
        {
            // Acquire read pairs with the release write below, so a thread that sees the
            // reference also sees the fully constructed object.
            var existing = Volatile.Read(ref instance);
            if (existing != null) return existing;
            lock (syncRoot)
            {
                existing = instance;
                if (existing == null)
                {
                    existing = Create();
                    Volatile.Write(ref instance, existing);
                }
                return existing;
            }
        }
    }

    static T Create()
    {
        try
        {
            return new T();
        }
        catch (TargetInvocationException wrapped) when (wrapped.InnerException != null)
        {
            // new T() goes through reflection; give callers the constructor's own exception.
            ExceptionDispatchInfo.Throw(wrapped.InnerException);
            throw;
        }
    }
}
