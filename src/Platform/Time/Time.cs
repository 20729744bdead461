namespace Marshfowl.Platform;

/// <summary>Read-only view of the current world's clocks, in float seconds.</summary>
public static class Time
{
    static World W => World.Current;

    /// <summary>Game time; inside a physics step, the time of that step.</summary>
    public static float time => (float)W.Clock.Time;
    public static double timeAsDouble => W.Clock.Time;
    /// <summary>Game-time length of this frame; inside a physics step, the step length.</summary>
    public static float deltaTime => (float)W.Clock.DeltaTime;
    public static float unscaledTime => (float)W.Clock.UnscaledTime;
    public static float unscaledDeltaTime => (float)W.Clock.UnscaledDeltaTime;
    public static float realtimeSinceStartup => (float)W.Clock.UnscaledTime;
    public static float fixedTime => (float)W.Clock.FixedTime;
    public static float fixedDeltaTime => (float)W.Clock.FixedDeltaTime;
    public static int frameCount => W.Clock.FrameCount;
    public static bool inFixedTimeStep => W.Clock.InFixedStep;

    /// <summary>How fast game time runs; only the world's <see cref="GamePause"/> changes it.</summary>
    public static float timeScale => (float)W.Clock.TimeScale;

    /// <summary>The owner of game time's speed: ask it to stop the game, and to let it run again.</summary>
    public static GamePause pause => W.Clock.Pause;
}

/// <summary>The world's clocks. Accumulated in double so long runs do not drift.</summary>
public sealed class GameClock
{
    public const double DefaultFixedStep = 0.02;

    double frameTime, frameDelta;
    public double UnscaledTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FixedStepCount { get; private set; }
    public double FixedDeltaTime { get; set; } = DefaultFixedStep;
    /// <summary>Who holds game time still, and how fast it runs otherwise.</summary>
    public GamePause Pause { get; } = new();
    public double TimeScale => Pause.TimeScale;
    /// <summary>Longest game-time frame; longer frames are shortened so physics cannot burst.</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }

    public double Time => InFixedStep ? FixedTime : frameTime;
    public double DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;
    /// <summary>Game time of the frame, even inside a physics step.</summary>
    public double FrameTime => frameTime;

    internal void BeginFrame(double unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        frameDelta = Math.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        frameTime += frameDelta;
    }

    /// <summary>True while another physics step is due to catch up with frame time.</summary>
    internal bool NextFixedStepDue() => FixedTime + FixedDeltaTime <= frameTime + 1e-9;

    internal void EnterFixedStep()
    {
        FixedStepCount++;
        FixedTime = FixedStepCount * FixedDeltaTime;
        InFixedStep = true;
    }

    internal void ExitFixedStep() => InFixedStep = false;
}
