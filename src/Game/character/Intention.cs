/*
 * Start collects the actions under actionRoot; each Update then copies the move input to the
 * blackboard and tests requested names before passive ones through TryWin. A winner is left in
 * nextAction with needInterrupt raised, which CStateMachine carries out and clears. Until then no
 * further candidate is judged, and without a winner nextAction falls back to Loco.
 */
namespace Characters;

/// <summary>
/// Every frame: publishes the move input and picks, by priority, the action the character
/// should switch to among the requested ones and then the passive ones.
/// </summary>
public sealed class Intention : Behaviour
{
    public Blackboard? blackboard;
    public Transform? actionRoot;
    public Dictionary<ActionName, IAction> actionDict = new();
    public Dictionary<ActionName, IAction> passiveDict = new();
    public CharacterInput? characterInput;
    public IAction? intentAction;
    public IAction? currentAction;

    public void AddPassive(IAction action) => passiveDict[action.actionName] = action;

    protected internal override void Start()
    {
        if (blackboard != null) blackboard.SetFloat(BlackBoardKey.InputDirection, 0f);
        if (actionRoot == null) return;
        foreach (var action in actionRoot.gameObject.GetComponentsInChildren<IAction>())
            actionDict[action.actionName] = action;
    }

    protected internal override void Update()
    {
        if (blackboard == null) return;
        var move = characterInput != null ? characterInput.input : default;
        blackboard.SetVector3(BlackBoardKey.InputDirection, new Vector3(move.horizontal, 0f, move.vertical));
        // A running action that no action under the root answers for is a scene error: this throws.
        currentAction = actionDict[blackboard.currentAction];
        if (characterInput != null) Judge(characterInput.inputAction);
        JudgePassive();
    }

    void Judge(HashSet<ActionName> names)
    {
        if (blackboard!.needInterrupt) return;
        // The first name to beat the running action wins; requests are not ranked against each
        // other.
        foreach (var name in names)
            if (TryWin(name)) return;
        blackboard.nextAction = ActionName.Loco;
    }

    void JudgePassive()
    {
        if (blackboard!.needInterrupt) return;
        foreach (var name in passiveDict.Keys)
            if (TryWin(name)) return;
        // ExitCurrentAction enters nextAction, so this is where a finished fall or jump goes.
        blackboard.nextAction = ActionName.Loco;
    }

    bool TryWin(ActionName name)
    {
        // Passive names are looked up here too, so one that actionDict lacks is skipped.
        if (!actionDict.TryGetValue(name, out var candidate)) return false;
        intentAction = candidate;
        if (!candidate.Condition()) return false;
        var bb = blackboard!;
        var running = currentAction!;
        // With Loco running at priority 0, a candidate at 1 wins outright, while one at 0 needs
        // Loco in its InterruptList or the CanInterrupt tag.
        bool wins = candidate.Priority > running.Priority
            || (candidate.Priority == running.Priority && candidate.InterruptList.Contains(running.actionName))
            || bb.actionTags.Contains(ActionTag.CanInterrupt)
            || (bb.actionTags.Contains(ActionTag.CanInterruptByAction) && candidate.Priority > 0);
        if (!wins) return false;
        // One win spends this tag; CanInterrupt stays set.
        bb.actionTags.Remove(ActionTag.CanInterruptByAction);
        bb.nextAction = candidate.actionName;
        bb.needInterrupt = true;
        return true;
    }
}
