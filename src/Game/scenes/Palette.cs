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
        public static readonly Color Mask = new(0f, 0f, 0f, 0.55f);

        /// <summary>The colour of each kind of duck: the HUD's counters and the birds' plumage share it.</summary>
        public static readonly Color DuckNormal = new(0.62f, 0.52f, 0.40f);
        public static readonly Color DuckGreen = new(0.30f, 0.62f, 0.32f);
        public static readonly Color DuckRed = new(0.80f, 0.28f, 0.22f);

        public static Color ForDuck(Vozoduzede.DuckEnum kind) => kind switch
        {
            Vozoduzede.DuckEnum.Green => DuckGreen,
            Vozoduzede.DuckEnum.Red => DuckRed,
            _ => DuckNormal,
        };
    }
}
