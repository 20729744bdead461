using Managers;
using Marshfowl.Platform.UI;

namespace Scenes
{
    /// <summary>
    /// The boot scene: the persistent game manager with the scene manager, the scene descriptors
    /// and the full-screen fade mask.
    /// </summary>
    public static class BootSceneBuilder
    {
        /// <summary>The scene the boot descriptor goes on to; the program changes it to start in another.</summary>
        static readonly PerWorld<string> firstScene = new();

        /// <summary>The scene the boot scene goes on to in the running world: the menu unless a start asks for another.</summary>
        public static string FirstScene
        {
            get => firstScene.Value ?? GameScenes.Menu;
            set => firstScene.Value = value;
        }

        public static GameObject Build()
        {
            using var scope = World.Current.Construct();
            var root = new GameObject("GameManager");

            var canvas = UiFactory.Canvas("FadeCanvas", sortingOrder: 1000);
            canvas.transform.SetParent(root.transform, false);
            var black = UiFactory.Image("FadeMask", canvas.transform, Color.black);
            black.GetComponent<RectTransform>()!.Stretch();
            black.raycastTarget = false;
            var mask = canvas.gameObject.AddComponent<CanvasGroup>(g =>
            {
                g.alpha = 1f; // black until the first fade-in
                g.blocksRaycasts = false;
            });

            // The music goes on from scene to scene with the manager.
            Vozoduzede.AudioRig.AddMusic(root);
            var sceneManager = root.AddComponent<GameSceneManager>(m => m.fadeMask = mask);
            var first = FirstScene;
            sceneManager.sceneList.Add(root.AddComponent<global::Scenes.BootScene>(b => b.firstSceneName = first));
            sceneManager.sceneList.Add(root.AddComponent<MenuScene>());
            sceneManager.sceneList.Add(root.AddComponent<VozoduzedEcene>());
            // Last, so every other component of the object exists when it initialises the managers.
            root.AddComponent<GameManager>(g => g.managers.Add(sceneManager));
            return root;
        }
    }
}
