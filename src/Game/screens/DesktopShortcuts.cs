using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using UIFrame;

namespace Vozoduzede
{
    /// <summary>
    /// Keyboard short-cuts for playing at a desk: a key presses whichever of its on-screen
    /// buttons is showing, and one key opens the shop (and closes it again while it is in front).
    /// They act only while the hunt has the keys: nothing is shown over it. Escape is the
    /// stack's: it closes the front window, and with none open it opens the pause window.
    /// </summary>
    public class DesktopShortcuts : Behaviour
    {
        [System.Serializable]
        public class KeyButton
        {
            public Key key = Key.E;
            public Button? button;
        }

        public List<KeyButton> buttons = new();
        public PopupWindow? shop;
        public Key shopKey = Key.Tab;
        public PopupWindow? pause;
        public ContinueButton? continueButton;

        /// <summary>The shop's key went down this frame (it opens the shop, and closes it while in front).</summary>
        public bool ShopKeyDown(InputState input) => input.GetKeyDown(shopKey);

        bool wasFocused = true;

        protected internal override void Update()
        {
            var input = World.Current.Input;
            // A window left for another (or minimised) finds the hunt paused on the way back.
            if (wasFocused && !input.WindowFocused && pause != null && !pause.IsOpen) pause.Open();
            wasFocused = input.WindowFocused;
            if (!OverlayRule.Current.TakesInput(gameObject)) return;
            if (ShopKeyDown(input))
            {
                if (shop != null) shop.Open();
            }
            else PressShownButtons(input);
        }

        /// <summary>What Escape does in the hunt with nothing open.</summary>
        public void OpenPause()
        {
            if (pause != null) pause.Open();
        }

        /// <summary>What Escape does in front of the pause window: the game goes on.</summary>
        public void Resume()
        {
            if (continueButton != null) continueButton.OnClick();
            else if (pause != null) pause.Close();
        }

        void PressShownButtons(InputState input)
        {
            for (int i = 0; i < buttons.Count; i++)
            {
                var entry = buttons[i];
                var b = entry.button;
                if (b == null || !input.GetKeyDown(entry.key) || !b.IsInteractable()) continue;
                b.onClick.Invoke();
                // One press, one action: the first button showing for this key takes it.
                return;
            }
        }
    }
}
