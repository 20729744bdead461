namespace ADTool
{
    /// <summary>Templates the ad and shell screens load by resource path.</summary>
    public static class UIResources
    {
        public const string ChestTouchPath = "Prefab/UIPrefab/ChestTouch";
        public const string TipPath = "Prefab/UIPrefab/Tip";

        static readonly Dictionary<string, Prefab> prefabs = new();

        static UIResources() => RegisterDefaults();

        public static void RegisterDefaults()
        {
            prefabs[ChestTouchPath] = new Prefab("ChestTouch", CheckTouch.BuildTemplate);
            prefabs[TipPath] = new Prefab("Tip", Tip.BuildTemplate);
        }

        public static void Register(string path, Prefab prefab) => prefabs[path] = prefab;

        public static void Unregister(string path) => prefabs.Remove(path);

        /// <summary>The template at <paramref name="path"/>, or null (logged) when there is none.</summary>
        public static Prefab? Load(string path)
        {
            if (prefabs.TryGetValue(path, out var prefab)) return prefab;
            Log.Error($"No resource at '{path}'.");
            return null;
        }
    }
}
