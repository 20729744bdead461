using System.Collections;

namespace Marshfowl.Platform;

/// <summary>
/// A routine written as an object that can run again and again, for routines a game starts
/// during play (each duck's landing): started by the same behaviour after its last run has
/// finished, it gets the same handle back, so a run costs no new objects. <see cref="Begin"/>
/// sets it up at every start. Started again while it still runs, it starts over with a new
/// handle (the old run is stopped).
/// </summary>
public abstract class RepeatableRoutine : IEnumerator
{
    internal Coroutine? handle;

    /// <summary>
    /// Makes the handle <paramref name="owner"/>'s first start of this routine will use, now (while
    /// the scene or a pool is built) rather than at that start during play.
    /// </summary>
    public void PrepareFor(Behaviour owner)
    {
        if (handle is not null) return;
        handle = new Coroutine(owner, this) { IsFinished = true };
    }

    /// <summary>Called at every start, before the first step.</summary>
    protected internal abstract void Begin();

    public abstract bool MoveNext();

    public abstract object? Current { get; }

    public void Reset() => throw new NotSupportedException("A repeatable routine is set up again by starting it.");
}
