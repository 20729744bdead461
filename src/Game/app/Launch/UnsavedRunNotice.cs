using Marshfowl.Platform.UI;

namespace Runs
{
    /// <summary>
    /// The strip along the top edge of the screen (above the HUD's boxes), in every scene, while a run keeps nothing in its
    /// data folder: the player must know that this game's progress ends with it, and why.
    /// </summary>
    public static class UnsavedRunNotice
    {
        public const string Prefix = "进度不会被保存：";

        /// <summary>Builds the strip (kept across scene loads) saying <paramref name="why"/>.</summary>
        public static Text Build(string why)
        {
            using var scope = World.Current.Construct();
            var canvas = UiFactory.ScaledCanvas("UnsavedRunNotice", sortingOrder: 4900);
            var strip = UiFactory.Image("Strip", canvas.transform, new Color(0.55f, 0.08f, 0.06f, 0.88f));
            strip.raycastTarget = false;
            strip.GetComponent<RectTransform>()!.Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 19f));
            var text = UiFactory.Text("Text", strip.transform, Prefix + why, 15, TextAnchor.MiddleCenter, color: Color.white);
            text.GetComponent<RectTransform>()!.Stretch(12f, 0f, 12f, 0f);
            EngineObject.DontDestroyOnLoad(canvas.gameObject);
            return text;
        }
    }
}
