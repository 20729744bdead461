namespace Marshfowl.Platform;

// The one place that names the game's speed: the owner itself (everywhere else it is banned).
#pragma warning disable RS0030
/// <summary>
/// The one owner of how fast game time runs. Whatever needs the game to stand still (the pause
/// window, a card over the game) holds it, naming itself; game time stands still while anybody
/// holds it and runs at <see cref="Speed"/> once the last holder lets go. Nothing else changes
/// the time scale, so two holders cannot undo each other: closing a card never resumes a game
/// that the pause window stopped.
/// </summary>
public sealed class GamePause
{
    readonly List<(object holder, bool acrossScenes)> holds = new();
    float speed = 1f;

    /// <summary>True while anybody holds the game still.</summary>
    public bool IsPaused => holds.Count > 0;

    /// <summary>How fast game time runs while nobody holds it (1: real time).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>What game time is scaled by this frame.</summary>
    public double TimeScale => holds.Count > 0 ? 0.0 : speed;

    /// <summary>Raised when the game stops or runs again (true: it stopped).</summary>
    public event Action<bool>? Changed;

    /// <summary>
    /// Stops game time until <paramref name="holder"/> lets go. A hold made
    /// <paramref name="acrossScenes"/> (a card of the host, which outlives scenes) survives
    /// <see cref="Resume"/>; a scene's own holds do not.
    /// </summary>
    public void Hold(object holder, bool acrossScenes = false)
    {
        ArgumentNullException.ThrowIfNull(holder);
        for (int i = 0; i < holds.Count; i++)
            if (ReferenceEquals(holds[i].holder, holder)) return;
        holds.Add((holder, acrossScenes));
        if (holds.Count == 1) Changed?.Invoke(true);
    }

    /// <summary>Lets go of the hold of <paramref name="holder"/>, if it has one.</summary>
    public void Release(object holder)
    {
        for (int i = 0; i < holds.Count; i++)
        {
            if (!ReferenceEquals(holds[i].holder, holder)) continue;
            holds.RemoveAt(i);
            if (holds.Count == 0) Changed?.Invoke(false);
            return;
        }
    }

    public bool IsHeldBy(object holder)
    {
        for (int i = 0; i < holds.Count; i++)
            if (ReferenceEquals(holds[i].holder, holder)) return true;
        return false;
    }

    /// <summary>
    /// Lets go of every hold of the scene (the way out of a paused scene: a scene change, a
    /// continue without its window); holds kept across scenes stay.
    /// </summary>
    public void Resume()
    {
        bool was = holds.Count > 0;
        holds.RemoveAll(h => !h.acrossScenes);
        if (was && holds.Count == 0) Changed?.Invoke(false);
    }
}
#pragma warning restore RS0030
