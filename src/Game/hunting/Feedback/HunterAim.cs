using Marshfowl.Platform.Animation;

namespace Vozoduzede
{
    /// <summary>
    /// Points a hunter's gun (and the arms holding it) at the duck it will shoot next, the one
    /// nearest its line of aim, as the hunter itself chooses: the body turns about the vertical on
    /// each shot, the arms follow the duck between shots, up and a little to the sides. Only for
    /// looks: the shots are the hunter's own.
    /// </summary>
    public class HunterAim : AnimatorPose
    {
        public Hunter? hunter;
        /// <summary>The joint that aims: the arms and the gun.</summary>
        public Transform? target;
        /// <summary>Degrees a second the gun swings towards its aim.</summary>
        public float swingRate = 150f;
        public float lowest = -10f, highest = 70f, sideways = 40f;

        Quaternion rest = Quaternion.Identity;
        float pitch, yaw;

        public float currentPitch => pitch;
        public float currentYaw => yaw;

        protected internal override bool OnlyLooks => true;

        protected override void CaptureRest()
        {
            if (target != null) rest = target.localRotation;
        }

        protected internal override void ApplyPose(Animator a, float dt)
        {
            if (target == null || hunter == null) return;
            var from = hunter.transform.position;
            var aim = hunter.direction;
            var next = HitManager.Existing?.GetClosestToLine(from, aim);
            if (next?.GetTransform is { } duck) aim = duck.position - from;
            float goalPitch = 0f, goalYaw = 0f;
            var parent = target.parent;
            if (aim.LengthSquared() > 1e-8f && parent != null)
            {
                // In the body's own axes: how far up and to the side the aim lies.
                var local = Vector3.Transform(Vector3.Normalize(aim), Quaternion.Conjugate(parent.rotation));
                goalPitch = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * EulerMath.Rad2Deg;
                goalYaw = MathF.Atan2(local.X, local.Z) * EulerMath.Rad2Deg;
            }
            pitch = EulerMath.MoveTowards(pitch, Math.Clamp(goalPitch, lowest, highest), dt * swingRate);
            yaw = EulerMath.MoveTowards(yaw, Math.Clamp(goalYaw, -sideways, sideways), dt * swingRate);
            target.localRotation = rest
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * EulerMath.Deg2Rad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch * EulerMath.Deg2Rad);
        }
    }
}
