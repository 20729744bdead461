namespace Vozoduzede
{
    /// <summary>
    /// Touch play with a mouse: a mouse cannot hold the look area and click the shoot button at
    /// once, so while a mouse drives the pointer and no finger has touched the screen, the shoot
    /// button stays shown (its look-area rule is switched off) and a click on it shoots. Once a
    /// finger has touched, the button is left as it is.
    /// </summary>
    public class MouseShootButton : Behaviour
    {
        public ShootButtonController? controller;
        public GameObject? shootButton;

        bool fingerSeen;

        /// <summary>True while the button is kept shown for the mouse.</summary>
        public bool Holding { get; private set; }

        protected internal override void Update()
        {
            var input = World.Current.Input;
            if (input.touchCount > 0) fingerSeen = true;
            Holding = input.HasMouse && !fingerSeen && shootButton != null;
            if (!Holding) return;
            if (controller != null && controller.enabled) controller.enabled = false;
            if (!shootButton!.activeSelf) shootButton.SetActive(true);
        }
    }
}
