namespace Vozoduzede
{
    /// <summary>
    /// Hides a window the moment the scene wakes it. The window is built visible so that the
    /// set-up above it (which runs first) sees its contents as active.
    /// </summary>
    public class ClosedAtStart : Behaviour
    {
        protected internal override void Awake() => gameObject.SetActive(false);
    }
}
