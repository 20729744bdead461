/*
 * Changes scenes by name through coroutines. Initialize must run first: it fills the dictionary
 * that both LoadScene overloads check, then enters the first listed scene. A change tells the
 * current scene to end, waits behind a darkening mask or a plain delay, requests the engine load,
 * and makes the new entry current through EnterScene. An unknown name is logged and changes
 * nothing.
 */
using System.Collections;
using EventSystems;
using Marshfowl.Platform.UI;
using Scenes.DontDestroy;
using Tools.Singletons;

namespace Managers;

/// <summary>Knows the scenes by name and covers every change with a fade, emptying the event bus.</summary>
public class GameSceneManager : SingletonMono<GameSceneManager>, IManager
{
    public List<GameSceneBase> sceneList = new();
    public Dictionary<string, GameSceneBase> sceneDictionary = new();
    public GameSceneBase? curScene;
    public CanvasGroup? fadeMask;

    public void Initialize()
    {
        // Registered before any scene is entered, because BootScene's Initialize calls LoadScene
        // straight away. Add throws on a repeated SceneName, and so also on a second Initialize.
        foreach (var scene in sceneList) sceneDictionary.Add(scene.SceneName, scene);
        if (sceneList.Count == 0)
        {
            Log.Error("GameSceneManager: No game scenes found in the scene list.");
            return;
        }
        curScene = sceneList[0];
        curScene.Initialize();
    }

    public void LoadScene(string sceneName, float fadeOutTime, float fadeInTime)
    {
        if (!sceneDictionary.ContainsKey(sceneName))
        {
            Log.Error("GameSceneManager: Scene '" + sceneName + "' not found in the scene dictionary.");
            return;
        }
        curScene?.EndScene(fadeOutTime);
        StartCoroutine(Fade(sceneName, fadeOutTime, fadeInTime));
    }

    public void LoadScene(string sceneName, float delayTime)
    {
        if (!sceneDictionary.ContainsKey(sceneName))
        {
            Log.Error("GameSceneManager: Scene '" + sceneName + "' not found in the scene dictionary.");
            return;
        }
        curScene?.EndScene(delayTime);
        StartCoroutine(Delayed(sceneName, delayTime));
    }

    IEnumerator Fade(string sceneName, float fadeOutTime, float fadeInTime)
    {
        float timer = 0f;
        while (timer < fadeOutTime)
        {
            timer += Time.deltaTime;
            // With a fade-out of 0.8 and timer at 0.4, alpha is 0.5; the clamp absorbs the last
            // frame's overshoot. A zero time skips the loop, so it never divides by zero.
            SetMask(Clamp01(timer / fadeOutTime));
            yield return null;
        }
        SetMask(1f);
        Log.Info("切换场景" + sceneName);
        // Comes before EnterScene, so events the new scene registers in its Initialize are not
        // swept away with the old ones.
        EventBus.RemoveEventsNotContainingTag(StringId.GetId("DontDestroy"));
        // The engine replaces the scenes at the end of this frame; the fade-in covers the swap.
        SceneManager.LoadScene(sceneName);
        EnterScene(sceneName);
        timer = 0f;
        while (timer < fadeInTime)
        {
            timer += Time.deltaTime;
            SetMask(1f - Clamp01(timer / fadeInTime));
            yield return null;
        }
        SetMask(0f);
    }

    /// <summary>
    /// Leaves the mask untouched, so the swap is uncovered.
    /// </summary>
    IEnumerator Delayed(string sceneName, float delayTime)
    {
        yield return new WaitForSeconds(delayTime);
        SceneManager.LoadScene(sceneName);
        EventBus.RemoveEventsNotContainingTag(StringId.GetId("DontDestroy"));
        EnterScene(sceneName);
    }

    void EnterScene(string sceneName)
    {
        curScene = sceneDictionary[sceneName];
        curScene.Initialize();
    }

    void SetMask(float alpha)
    {
        if (fadeMask != null) fadeMask.alpha = alpha;
    }

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
}
