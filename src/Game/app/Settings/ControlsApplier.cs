using Characters;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.Storage;
using Vozoduzede;

namespace Settings
{
    /// <summary>
    /// Puts the player's keys, pad buttons and invert-look into the hunt's input sources when the
    /// hunt starts and whenever the settings change, so a key moved in the settings works at once.
    /// </summary>
    public sealed class ControlsApplier : Behaviour
    {
        public ShootInput? shoot;
        public PlayerButtonInput? buttons;
        public DesktopShortcuts? shortcuts;
        public GamepadLayout? pad;
        public FirstCameraInput? look;

        protected internal override void Awake() => UserSettingsStore.Current.Changed += OnChanged;

        protected internal override void OnDestroy() => UserSettingsStore.Current.Changed -= OnChanged;

        protected internal override void Start() => Apply();

        void OnChanged(UserSettings _) => Apply();

        public void Apply()
        {
            var input = World.Current.Input;
            input.MoveKeys = (Controls.KeyFor(Controls.Right), Controls.KeyFor(Controls.Left),
                Controls.KeyFor(Controls.Forward), Controls.KeyFor(Controls.Back));
            if (shoot != null)
            {
                shoot.shootKey = Controls.KeyFor(Controls.Shoot);
                shoot.reloadKey = Controls.KeyFor(Controls.Reload);
            }
            if (buttons != null)
                foreach (var b in buttons.buttons)
                    if (b.actionName == ActionName.Jump) b.keyCode = Controls.KeyFor(Controls.Jump);
            if (shortcuts != null)
            {
                shortcuts.shopKey = Controls.KeyFor(Controls.Shop);
                foreach (var b in shortcuts.buttons) b.key = Controls.KeyFor(Controls.Use);
            }
            if (pad != null) pad.Rebind(PadBindings());
            if (look != null) look.invertLook = UserSettingsStore.Current.Settings.InvertLook;
        }

        /// <summary>The pad's buttons read as the keys of the same actions, wherever those keys now are.</summary>
        static IEnumerable<PadBinding> PadBindings()
        {
            foreach (var (action, context) in new[]
            {
                (Controls.Shoot, PadContext.Play), (Controls.Reload, PadContext.Play), (Controls.Use, PadContext.Play),
                (Controls.Jump, PadContext.Play), (Controls.Pause, PadContext.Always), (Controls.Shop, PadContext.Always),
            })
            {
                var button = Controls.PadFor(action);
                if (button != PadButton.None) yield return new PadBinding(button, Controls.KeyFor(action), context);
            }
            // In a window the pad's East backs out, as Escape does.
            yield return new PadBinding(PadButton.East, Key.Escape, PadContext.Menu);
        }
    }
}
