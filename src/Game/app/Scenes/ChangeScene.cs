using Managers;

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
        // The scene's own pauses end with it; a card over the game still holds it until closed.
        Time.pause.Resume();
        manager.LoadScene(sceneName, 0.8f, 0.8f);
    }
}
