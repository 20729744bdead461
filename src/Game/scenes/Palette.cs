/*
 * Holds the fixed colours that MenuSceneBuilder passes to UiFactory for texts, buttons, panels and
 * the mask, so changing one here recolours its uses together.
 */
using Marshfowl.Platform;

namespace Scenes
{
    /// <summary>The interface colours shared by the game's screens.</summary>
    public static class Palette
    {
        public static readonly Color Panel = new(0.1f, 0.14f, 0.11f, 0.86f);
        public static readonly Color PanelLight = new(0.93f, 0.9f, 0.8f);
        public static readonly Color Ink = new(0.16f, 0.16f, 0.13f);
        public static readonly Color Cream = new(0.98f, 0.94f, 0.82f);
        public static readonly Color Gold = new(1f, 0.82f, 0.34f);
        public static readonly Color Accent = new(0.93f, 0.55f, 0.18f);
        public static readonly Color Marsh = new(0.28f, 0.5f, 0.3f);
        public static readonly Color Muted = new(0.5f, 0.52f, 0.5f);
        /// <summary>
        /// Black at 0.55 opacity dims the menu behind a popup but leaves it visible.
        /// </summary>
        public static readonly Color Mask = new(0f, 0f, 0f, 0.55f);
    }
}
