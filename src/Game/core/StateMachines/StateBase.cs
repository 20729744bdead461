namespace StateMachines;

/// <summary>A state identified by text.</summary>
public interface StateBase : IState<string>
{
}
