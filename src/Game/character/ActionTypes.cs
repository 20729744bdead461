namespace Characters;

public enum ActionName
{
    Loco = 0,
    Jump = 1,
    Drop = 2,
    Climb = 3,
    SlideDown = 4,
    Ladder = 5,
    Dead = 6,
    Sink = 7,
    Threadmill = 8,
}

public enum ActionTag
{
    None = 0,
    CanInterrupt = 1,
    CanInterruptByAction = 2,
    Dead = 3,
}

public enum BlackBoardKey
{
    InputDirection = 0,
}

/// <summary>Something the character can do; the intention weighs these against the running one.</summary>
public interface IAction
{
    ActionName actionName { get; }
    int Priority { get; }
    /// <summary>May the action start now.</summary>
    bool Condition();
    /// <summary>Actions of equal priority this one may interrupt.</summary>
    HashSet<ActionName> InterruptList { get; }
}

/// <summary>Move input in world terms: horizontal is world x, vertical is world z.</summary>
public struct CMoveInput
{
    public float horizontal;
    public float vertical;

    public CMoveInput(float horizontal, float vertical)
    {
        this.horizontal = horizontal;
        this.vertical = vertical;
    }

    public override readonly string ToString() => "(" + horizontal + ", " + vertical + ")";
}
