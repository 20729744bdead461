using StateMachines;

namespace Characters;

/// <summary>Runs the character's actions as states and switches when the blackboard asks for it.</summary>
public sealed class CStateMachine : Behaviour
{
    public const string OwnerName = "CharacterStateMachine";

    public readonly StateMachine<ActionName, string> stateMachine = new(OwnerName, false);
    public Blackboard? blackboard;
    public Dictionary<ActionName, IAction> actionDict = new();
    bool running;

    public ActionName currentAction => blackboard!.currentAction;

    protected internal override void Start()
    {
        foreach (var action in gameObject.GetComponentsInChildren<ActionState>())
        {
            stateMachine.AddState(action);
            actionDict[action.actionName] = action;
        }
        if (blackboard != null) blackboard.actionDict = actionDict;
        stateMachine.Init();
        stateMachine.EnableStateMachine();
        running = actionDict.Count > 0;
    }

    protected internal override void Update()
    {
        if (!running || blackboard == null) return;
        if (blackboard.needInterrupt)
        {
            blackboard.currentAction = blackboard.nextAction;
            stateMachine.ChangeStateInstantly(blackboard.nextAction);
            blackboard.needInterrupt = false;
        }
        stateMachine.OnLogic();
    }

    /// <summary>Ends the running action now and enters the blackboard's next one (re-entering it when it is the same).</summary>
    public void ExitCurrentAction()
    {
        if (blackboard == null) return;
        stateMachine.ChangeStateInstantly(blackboard.nextAction);
        blackboard.currentAction = blackboard.nextAction;
    }
}
