/*
 * Registers four scenes by name and index, each with a callback that builds it on demand, and
 * hooks the HUD into the hunting scene's builder.
 */
namespace Scenes
{
    /// <summary>The build order of the game: the splash first, the boot scene at position 1.</summary>
    public static class GameScenes
    {
        public const string Splash = "Splash";
        public const string Boot = "Boot";
        public const string Menu = "Menu";
        public const string Hunt = "Marshfowl";

        public static void Register(World world, HuntSceneOptions? options = null)
        {
            // The callback below captures this one object, so repeated builds of the hunting scene
            // share it.
            var hunt = options ?? new HuntSceneOptions();
            // Sets a static hook; a hunting scene built earlier would not get this HUD.
            HudLayout.Install();
            world.Scenes.Register(Splash, _ => SplashScreen.Build(), 0);
            world.Scenes.Register(Boot, _ => BootSceneBuilder.Build(), 1);
            world.Scenes.Register(Menu, _ => MenuSceneBuilder.Build(), 2);
            world.Scenes.Register(Hunt, _ => HuntSceneBuilder.Build(hunt), 3);
        }
    }
}
