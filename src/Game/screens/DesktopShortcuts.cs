using System.Collections.Generic;
using Marshfowl.Platform;
using Marshfowl.Platform.Input;
using Marshfowl.Platform.UI;
using UIFrame;

namespace Vozoduzede
{
    /// <summary>
    /// Keyboard short-cuts for playing at a desk: a key presses whichever of its on-screen
    /// buttons is showing, one key opens and closes the shop, Escape pauses and resumes.
    /// <see cref="IsPopupOpen"/> tells the host when to let the mouse go.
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
        public Key shopKeyAlt = Key.B;
        public PopupWindow? pause;
        public ContinueButton? continueButton;
        public Key pauseKey = Key.Escape;

        public bool IsPopupOpen => (shop != null && shop.IsOpen) || (pause != null && pause.IsOpen);

        protected internal override void Update()
        {
            // The settings window, over the pause window, takes the keys while it is up.
            if (Settings.SettingsPanel.OwnsKeysNow) return;
            var input = World.Current.Input;
            // Keys belong to whatever is shown over the game, and to the key's own windows.
            if (OverlayRule.Current.IsCoveredBesides(shop?.gameObject, pause?.gameObject)) return;
            if (input.GetKeyDown(pauseKey)) OnPauseKey();
            else if (input.GetKeyDown(shopKey) || input.GetKeyDown(shopKeyAlt)) OnShopKey();
            else if (!IsPopupOpen) PressShownButtons(input);
        }

        void OnPauseKey()
        {
            if (pause != null && pause.IsOpen)
            {
                if (continueButton != null) continueButton.OnClick();
                else pause.Close();
            }
            else if (shop != null && shop.IsOpen) shop.Close();
            else if (pause != null) pause.Open();
        }

        void OnShopKey()
        {
            if (shop == null || (pause != null && pause.IsOpen)) return;
            if (shop.IsOpen) shop.Close();
            else shop.Open();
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
