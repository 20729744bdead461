namespace Characters;

/// <summary>
/// Brings the character back to its start when it has fallen below the ground: whatever let it
/// through, the player is never left falling for ever.
/// </summary>
public sealed class FallRescue : Behaviour
{
    public CharacterTelesport? teleport;
    public GravityVelocity? gravity;
    public Vector3 start;
    /// <summary>Below this height the character is off the world.</summary>
    public float lowestHeight = -10f;

    public int Rescues { get; private set; }

    protected internal override void FixedUpdate()
    {
        if (teleport == null || transform.position.Y >= lowestHeight) return;
        gravity?.ResetVelocity();
        Rescues++;
        Log.Info("FallRescue: back to the start from " + CliffVelocity.VectorText(transform.position));
        teleport.Telesport(start);
    }
}
