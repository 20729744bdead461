using LoadSaveSystem;
using Marshfowl.Platform.UI;

namespace Vozoduzede
{
    /// <summary>
    /// A small "saving" mark in the corner for a moment whenever the game saves, so the player
    /// sees that progress is kept. Fades out in real time (saves happen in the shop too).
    /// </summary>
    public class SavingMark : Behaviour
    {
        public const string Text = "正在保存…";

        public GameObject? mark;
        public CanvasGroup? group;
        public float showSeconds = 1.4f, fadeSeconds = 0.4f;

        float left;
        int seen;

        /// <summary>The mark is on the screen now.</summary>
        public bool Shown => mark != null && mark.activeSelf;

        protected internal override void Awake()
        {
            // Saves made before this HUD existed are not its to show.
            seen = SaveSystem.SavesHandedOver;
            if (mark != null) mark.SetActive(false);
        }

        protected internal override void LateUpdate()
        {
            if (seen != SaveSystem.SavesHandedOver)
            {
                seen = SaveSystem.SavesHandedOver;
                left = showSeconds;
                if (mark != null && !mark.activeSelf) mark.SetActive(true);
                if (group != null) group.alpha = 1f;
            }
            if (left <= 0f) return;
            left -= Time.unscaledDeltaTime;
            if (left <= 0f)
            {
                if (mark != null) mark.SetActive(false);
                return;
            }
            if (group != null) group.alpha = left < fadeSeconds ? left / fadeSeconds : 1f;
        }
    }
}
