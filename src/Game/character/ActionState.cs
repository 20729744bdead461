/*
 * Supplies the defaults a character action starts from: no condition met, priority 16, no exit
 * time and empty state callbacks, which subclasses override. Awake finds the shared machine,
 * animator and blackboard among the parents, Init prepares the interrupt set, and Quit hands the
 * ending back to the machine.
 */
using Marshfowl.Platform.Animation;
using StateMachines;

namespace Characters;

/// <summary>Base of every character action: a state of the character's machine that the intention can weigh.</summary>
public abstract class ActionState : Behaviour, IState<ActionName>, IAction
{
    public ActionName actionStateName;
    public CStateMachine? stateMachine;
    public Animator? animator;
    public Blackboard? bb;
    public List<ActionName> interruptActionNames = new();
    public HashSet<ActionName> interruptList = new();

    public virtual bool NeedsExitTime => false;
    public virtual ActionName StateName => actionStateName;
    public virtual HashSet<ActionName> InterruptList => interruptList;
    public virtual ActionName actionName => actionStateName;
    public virtual int Priority => 16;

    /// <summary>
    /// An override that skips this base call leaves the three references unset, and Quit then does
    /// nothing.
    /// </summary>
    protected internal override void Awake()
    {
        stateMachine = gameObject.GetComponentInParent<CStateMachine>();
        animator = gameObject.GetComponentInParent<Animator>();
        bb = gameObject.GetComponentInParent<Blackboard>();
    }

    public virtual bool Condition() => false;

    public virtual void Init()
    {
        // Only adds, so repeated calls are harmless, but a name later removed from the list stays
        // in the set.
        foreach (var name in interruptActionNames) interruptList.Add(name);
    }

    public virtual void OnEnter() { }
    public virtual void OnExit() { }
    public virtual void OnExitRequest() { }
    public virtual void OnLogic() { }

    /// <summary>Ends the running action.</summary>
    public virtual void Quit()
    {
        if (stateMachine != null) stateMachine.ExitCurrentAction();
    }
}
