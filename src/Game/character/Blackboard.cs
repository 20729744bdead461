/*
 * Carries the handshake between Intention, which writes the move input, nextAction and
 * needInterrupt, and CStateMachine, which performs the switch, records currentAction and clears
 * the flag.
 */
namespace Characters;

/// <summary>Shared notes of the character: the move input, the running action and the one to switch to.</summary>
public sealed class Blackboard : Behaviour
{
    public Dictionary<BlackBoardKey, float> floatData = new();
    public Dictionary<BlackBoardKey, Vector3> vector3Data = new();
    public ActionName currentAction = ActionName.Loco;
    public ActionName nextAction = ActionName.Loco;
    public HashSet<ActionTag> actionTags = new();
    public Dictionary<ActionName, IAction> actionDict = new();
    /// <summary>
    /// While true, Intention leaves nextAction alone, so the chosen switch survives until
    /// CStateMachine consumes it.
    /// </summary>
    public bool needInterrupt;

    public float GetFloat(BlackBoardKey key) => floatData.TryGetValue(key, out var v) ? v : 0f;
    public void SetFloat(BlackBoardKey key, float value) => floatData[key] = value;
    public Vector3 GetVector3(BlackBoardKey key) => vector3Data.TryGetValue(key, out var v) ? v : Vector3.Zero;
    public void SetVector3(BlackBoardKey key, Vector3 value) => vector3Data[key] = value;
}
