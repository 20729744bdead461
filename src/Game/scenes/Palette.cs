namespace Scenes
{
    /// <summary>The colour of each kind of duck: the HUD's counters and the birds' plumage share it (the screens' colours are <see cref="ScreenStyle"/>'s).</summary>
    public static class Palette
    {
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
