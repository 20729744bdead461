/*
 * Scene entries looked up by their SceneName: GameSceneManager calls Initialize when it enters one
 * and EndScene with the fade or delay time before leaving. Both do nothing unless overridden, as
 * BootScene does with Initialize.
 */
namespace Scenes.DontDestroy
{
    /// <summary>Describes a loadable scene to the scene manager.</summary>
    public abstract class GameSceneBase : Behaviour
    {
        public abstract string SceneName { get; }
        public virtual void Initialize() { }
        public virtual void EndScene(float delay) { }
    }

    public class MenuSecene : GameSceneBase
    {
        public string sceneName = "Menu";
        public override string SceneName => sceneName;
    }
}

namespace Scenes
{
    using Managers;
    using Scenes.DontDestroy;

    /// <summary>The boot scene: hands over to the first real scene at once.</summary>
    public class BootScene : GameSceneBase
    {
        public string sceneName = "Boot";
        public string firstSceneName = "Menu";
        public override string SceneName => sceneName;

        /// <summary>
        /// Runs inside the manager's own Initialize when this scene heads its list, so
        /// firstSceneName must already be a registered name by then; without a manager instance
        /// nothing is loaded.
        /// </summary>
        public override void Initialize() => GameSceneManager.Instance?.LoadScene(firstSceneName, 0.01f, 0.8f);
    }
}

public class MenuScene : Scenes.DontDestroy.GameSceneBase
{
    public string sceneName = "Menu";
    public override string SceneName => sceneName;
}

public class VozoduzedEcene : Scenes.DontDestroy.GameSceneBase
{
    public string sceneName = "Marshfowl";
    public override string SceneName => sceneName;
}
