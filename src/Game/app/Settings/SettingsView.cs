using Marshfowl.Platform.Storage;

namespace Settings
{
    /// <summary>
    /// Controls over the world's settings: they show the settings while enabled and again on every
    /// change, and send the player's changes to the store, but not the ones made while showing.
    /// </summary>
    public abstract class SettingsView : Behaviour
    {
        /// <summary>True while the settings are put into the controls, whose change events must not be sent back.</summary>
        protected bool showing;

        protected internal override void OnEnable()
        {
            UserSettingsStore.Current.Changed += Show;
            OnShown();
            Show(UserSettingsStore.Current.Settings);
        }

        protected internal override void OnDisable() => UserSettingsStore.Current.Changed -= Show;

        /// <summary>Called as the view comes up, before it shows the settings.</summary>
        protected virtual void OnShown() { }

        /// <summary>Puts the settings into the controls.</summary>
        protected abstract void Show(UserSettings s);

        protected void Change(Func<UserSettings, UserSettings> change)
        {
            if (!showing) UserSettingsStore.Current.Update(change);
        }
    }

    /// <summary>A settings view that is a window of its own: opened in front, and closing it writes the settings file.</summary>
    public abstract class SettingsWindow : SettingsView
    {
        public bool IsOpen => gameObject.activeSelf;

        public void Open()
        {
            gameObject.SetActive(true);
            transform.SetAsLastSibling();
        }

        public void Close()
        {
            if (!IsOpen) return;
            OnClosing();
            gameObject.SetActive(false);
            UserSettingsStore.Current.Save();
        }

        /// <summary>Called as the window closes, while it is still open.</summary>
        protected virtual void OnClosing() { }
    }
}
