namespace Inits;

/// <summary>
/// When created, calls Init() on every IInit below it, hidden objects and disabled components
/// included, parents before children, so hidden windows subscribe before they are shown.
/// </summary>
public class InitChild : Behaviour
{
    public List<IInit> childUIInits = new();

    protected internal override void Awake()
    {
        childUIInits = new List<IInit>(gameObject.GetComponentsInChildren<IInit>(includeInactive: true));
        foreach (var init in childUIInits) init.Init();
    }
}
