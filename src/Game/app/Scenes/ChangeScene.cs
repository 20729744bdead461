using Managers;
using Marshfowl.Platform;

namespace Tools.Scene;

/// <summary>Bound to a button in scene data: goes to the named scene with the usual fades.</summary>
public class ChangeScene : Behaviour
{
    public string sceneName = "";

    public void ChangeToScene()
    {
        var manager = GameSceneManager.Instance;
        if (manager == null)
        {
            Log.Error("GameSceneManager instance is null. Cannot change scene.");
            return;
        }
        Time.timeScale = 1f;
        manager.LoadScene(sceneName, 0.8f, 0.8f);
    }
}
