namespace Characters;

/// <summary>Where the input sources leave the move direction and this frame's action requests.</summary>
public sealed class CharacterInput : Behaviour
{
    public CMoveInput input { get; private set; }
    public HashSet<ActionName> inputAction = new();

    /// <summary>Stores the move input (the sources hand it over with this).</summary>
    public void GetInput(CMoveInput input) => this.input = input;
}
