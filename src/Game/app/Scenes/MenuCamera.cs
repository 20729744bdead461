/// <summary>Circles the menu camera around a centre at a fixed height, always level.</summary>
public class MenuCamera : Behaviour
{
    public GameObject? center;
    public float rotationSpeed = 180f;
    public float radius;
    public float angle;
    public float height;

    Vector3 Center => center != null ? center.transform.position : Vector3.Zero;

    protected internal override void Start()
    {
        var c = Center;
        var p = transform.position;
        // Start overwrites radius, angle and height from where the camera stands: at (3, 5, 4)
        // around the origin, radius is 5, height 5 and angle about 0.93 radians.
        radius = new Vector2(p.X - c.X, p.Z - c.Z).Length();
        angle = MathF.Atan2(p.Z - c.Z, p.X - c.X);
        height = p.Y;
    }

    protected internal override void Update()
    {
        var c = Center;
        // Degrees per second become radians: 180 adds π each second, a full circle in two.
        angle += rotationSpeed * MathF.PI / 180f * Time.deltaTime;
        transform.position = new Vector3(c.X + radius * MathF.Cos(angle), height, c.Z + radius * MathF.Sin(angle));
        // Aiming at the camera's own height keeps the view level.
        transform.LookAt(new Vector3(c.X, transform.position.Y, c.Z));
    }
}
