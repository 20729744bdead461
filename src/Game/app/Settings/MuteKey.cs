using Marshfowl.Platform.Input;
using Marshfowl.Platform.Storage;

namespace Settings
{
    /// <summary>One key silences the game and brings the sound back, in every scene; the choice is stored.</summary>
    public class MuteKey : Behaviour
    {
        public Key key = Key.M;

        protected internal override void Update()
        {
            if (!World.Current.Input.GetKeyDown(key)) return;
            var store = UserSettingsStore.Current;
            store.Update(s => s with { Muted = !s.Muted });
            store.Save();
        }
    }
}
