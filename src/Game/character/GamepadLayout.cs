using Marshfowl.Platform.Input;

namespace Characters
{
    /// <summary>
    /// The hunt's gamepad buttons as the keys the game already reads, bound while this object
    /// is enabled: the right trigger shoots (Space), West reloads (R), North is the context
    /// button (E), South jumps (F), Start pauses (Escape), Back opens the shop (Tab); in a
    /// popup East goes back (Escape). The sticks walk and look through the same axes as the
    /// keys and the mouse.
    /// </summary>
    public sealed class GamepadLayout : Behaviour
    {
        public static readonly PadBinding[] Default =
        [
            new(PadButton.RightTrigger, Key.Space, PadContext.Play),
            new(PadButton.West, Key.R, PadContext.Play),
            new(PadButton.North, Key.E, PadContext.Play),
            new(PadButton.South, Key.F, PadContext.Play),
            new(PadButton.Start, Key.Escape, PadContext.Always),
            new(PadButton.Back, Key.Tab, PadContext.Always),
            new(PadButton.East, Key.Escape, PadContext.Menu),
        ];

        public List<PadBinding> bindings = new(Default);

        /// <summary>Puts <paramref name="next"/> in place of the bindings (in force at once while enabled).</summary>
        public void Rebind(IEnumerable<PadBinding> next)
        {
            bool on = isActiveAndEnabled && World.HasCurrent;
            if (on) OnDisable();
            bindings = new List<PadBinding>(next);
            if (on) OnEnable();
        }

        protected internal override void OnEnable()
        {
            var input = World.Current.Input;
            foreach (var b in bindings) input.BindPad(b);
        }

        protected internal override void OnDisable()
        {
            if (!World.HasCurrent) return;
            var input = World.Current.Input;
            foreach (var b in bindings) input.UnbindPad(b);
        }
    }
}
