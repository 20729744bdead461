using System.Numerics;

namespace Marshfowl.Platform.Physics;

/// <summary>
/// Moves its object at <see cref="velocity"/> (world units per second) once every physics step,
/// before the step's FixedUpdate hooks: what a behaviour doing <c>position += velocity * step</c>
/// would do, for a flock without a hook call each. The physics knows such a move ahead: the
/// colliders of a gliding object are looked at again only when they are about to leave their
/// fat boxes, which reach further along a glide than along other moves. It glides while it is
/// enabled on an active object.
/// </summary>
public sealed class Glider : Behaviour, IEngineComponent
{
    Vector3 velocityValue;
    internal int slot = -1;

    public Vector3 velocity
    {
        get => velocityValue;
        set
        {
            if (velocityValue == value) return;
            velocityValue = value;
            // A new pace is measured afresh, so the fat boxes suit it.
            transform.glideStepsLeft = 0;
            World.Current.Physics.GliderVelocityChanged(this);
        }
    }

    protected internal override void OnEnable() => World.Current.Physics.AddGlider(this);
    protected internal override void OnDisable() => World.Current.Physics.RemoveGlider(this);
}
