namespace StateMachines;

/// <summary>A state identified by text.</summary>
#pragma warning disable IDE1006 // a fixed name of the game, spelt as it stands
public interface StateBase : IState<string>
#pragma warning restore IDE1006
{
}
