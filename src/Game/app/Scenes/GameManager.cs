namespace Managers;

/// <summary>Lives for the whole run and initialises the managers in its list, in order.</summary>
public class GameManager : Behaviour
{
    public List<Component> managers = new();

    protected internal override void Awake()
    {
        EngineObject.DontDestroyOnLoad(gameObject);
        foreach (var m in managers)
            if (m is IManager manager) manager.Initialize();
    }
}
