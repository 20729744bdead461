/*
 * Keeps the registered scenes and the live ones, and replaces the live ones on a load. A queued
 * request waits in pendingLoad until ProcessPendingLoad hands it to Load, which destroys the old
 * roots, runs the new scene's builder and then raises SceneLoaded; LoadSceneNow goes to Load
 * directly. While a builder runs, new roots go to the scene in building, otherwise to the active
 * one. The look-ups start from each scene's rootTransforms and visit the persistent scene last.
 * SceneManager forwards to the registry of the current world.
 */
namespace Marshfowl.Platform;

/// <summary>
/// Registered scenes by name and build index, the loaded scenes, objects kept across loads,
/// and look-ups over everything loaded.
/// </summary>
public sealed class SceneRegistry
{
    readonly World world;
    readonly List<SceneDefinition> definitions = new();
    readonly List<Scene> loaded = new();
    /// <summary>
    /// Kept out of the loaded list, so Load, which destroys only the roots of scenes in that list,
    /// leaves these objects alone.
    /// </summary>
    readonly Scene persistent = new("DontDestroyOnLoad", -1) { IsPersistent = true };
    Scene? active;
    Scene? building;
    SceneDefinition? pendingLoad;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneRegistry(World world) => this.world = world;

    public IReadOnlyList<SceneDefinition> Definitions => definitions;
    public IReadOnlyList<Scene> LoadedScenes => loaded;
    public Scene PersistentScene => persistent;
    public int sceneCountInBuildSettings => definitions.Count;

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene => active ??= CreateScene("Untitled", -1);

    public SceneDefinition Register(string name, Action<Scene> build, int? buildIndex = null)
    {
        // Without an index the scene goes after the highest one in use: with 0 and 4 registered it
        // gets 5, and the first scene gets 0. This is worked out before a definition of the same
        // name is dropped, so that one still counts.
        int index = buildIndex ?? (definitions.Count == 0 ? 0 : definitions.Max(d => d.BuildIndex) + 1);
        definitions.RemoveAll(d => d.Name == name);
        // Checked after the same name is removed, so a scene can be registered again under its own
        // index.
        if (definitions.Any(d => d.BuildIndex == index))
            throw new ArgumentException($"Build index {index} is taken.");
        var def = new SceneDefinition(name, index, build);
        definitions.Add(def);
        definitions.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
        return def;
    }

    public SceneDefinition? Find(string name) => definitions.FirstOrDefault(d => d.Name == name);
    public SceneDefinition? Find(int buildIndex) => definitions.FirstOrDefault(d => d.BuildIndex == buildIndex);

    /// <summary>Replaces every loaded scene by this one at the end of the frame.</summary>
    public bool LoadScene(string name) => Queue(Find(name), $"Scene '{name}' couldn't be loaded because it has not been registered.");

    public bool LoadScene(int buildIndex) =>
        Queue(Find(buildIndex), $"Scene with build index {buildIndex} couldn't be loaded because it has not been registered.");

    bool Queue(SceneDefinition? def, string error)
    {
        // An unknown scene leaves an earlier request in place; a known one replaces it, so the
        // last valid request wins.
        if (def is null) { Log.Error(error); return false; }
        pendingLoad = def;
        return true;
    }

    /// <summary>Loads at once (hosts at start-up and tests).</summary>
    public Scene LoadSceneNow(string name) =>
        Load(Find(name) ?? throw new ArgumentException($"Scene '{name}' has not been registered."));

    public Scene LoadSceneNow(int buildIndex) =>
        Load(Find(buildIndex) ?? throw new ArgumentException($"Scene with build index {buildIndex} has not been registered."));

    internal void ProcessPendingLoad()
    {
        if (pendingLoad is null) return;
        var def = pendingLoad;
        pendingLoad = null;
        Load(def);
    }

    Scene Load(SceneDefinition def)
    {
        // Drops a request queued before this load began. One made later, by the builder or a
        // SceneLoaded handler, stays for the next ProcessPendingLoad.
        pendingLoad = null;
        foreach (var old in loaded.ToArray())
        {
            // Walks a copy, so roots can leave the scene's list while they are being destroyed.
            foreach (var root in old.rootTransforms.ToArray()) world.DestroyNow(root.gameObject);
            old.isLoaded = false;
        }
        loaded.Clear();
        active = null;

        var scene = CreateScene(def.Name, def.BuildIndex);
        active = scene;
        // Put back in the finally block, so building does not stay set after a builder throws.
        var previous = building;
        building = scene;
        using (world.Construct())
        {
            try { def.Build(scene); }
            finally { building = previous; }
        }
        // The construct scope has closed by now, so handlers run outside it, with the new scene
        // already active.
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    Scene CreateScene(string name, int index)
    {
        var s = new Scene(name, index);
        // Listed before its builder runs, so look-ups made during the build already cover the new
        // scene.
        loaded.Add(s);
        return s;
    }

    // ----- membership -----

    internal void AddNewRoot(GameObject go)
    {
        var scene = building ?? ActiveScene;
        go.scene = scene;
        scene.rootTransforms.Add(go.transform);
        // A root has no parent to switch it off, so its own flag is the whole answer.
        go.activeInHierarchyCached = go.activeSelf;
        world.OnNewObject(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        SceneChanges.structure++;
        // Only the root list changes; go.scene still names the old scene until the caller sets
        // another.
        go.scene?.rootTransforms.Remove(go.transform);
    }

    internal void AddRootToScene(GameObject go, Scene? scene)
    {
        scene ??= building ?? ActiveScene;
        SceneChanges.structure++;
        SetSceneRecursive(go, scene);
        // The check keeps one entry per root when an object is added twice. The list of a scene it
        // came from is not touched here.
        if (!scene.rootTransforms.Contains(go.transform)) scene.rootTransforms.Add(go.transform);
    }

    internal void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, scene);
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.scene == persistent) return;
        SceneChanges.structure++;
        // Must come before the scene is changed: RemoveRoot finds the list through go.scene, and
        // in the other order the old scene would keep the root.
        RemoveRoot(root);
        SetSceneRecursive(root, persistent);
        persistent.rootTransforms.Add(root.transform);
    }

    // ----- look-ups -----

    internal IEnumerable<Scene> AllScenes() => SearchOrder();

    /// <summary>
    /// Runs lazily, so a search that finds a match stops early; the loaded list must not change
    /// while a caller is still enumerating.
    /// </summary>
    IEnumerable<Scene> SearchOrder()
    {
        foreach (var s in loaded) yield return s;
        yield return persistent;
    }

    /// <summary>
    /// The first hit in scene order, then root order, wins, so a persistent object is returned only
    /// when no loaded scene has a match.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var s in SearchOrder())
            foreach (var root in s.rootTransforms)
            {
                var found = root.gameObject.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in SearchOrder())
            foreach (var root in s.rootTransforms)
                root.gameObject.CollectInChildren(list, includeInactive);
        return list;
    }

    public GameObject? FindObjectByName(string name)
    {
        foreach (var s in SearchOrder())
            foreach (var root in s.rootTransforms)
            {
                var found = FindByName(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    static GameObject? FindByName(Transform t, string name)
    {
        // An inactive object ends the search of its whole branch. Otherwise the parent is tested
        // before its children, and one child's branch is finished before the next.
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t.children)
        {
            var found = FindByName(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    public GameObject[] FindObjectsByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var s in SearchOrder())
            foreach (var root in s.rootTransforms) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    static void CollectTagged(Transform t, string tag, List<GameObject> into)
    {
        // Skips the whole branch below an inactive object; the rest is added parent first, in
        // sibling order.
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.tag == tag) into.Add(t.gameObject);
        foreach (var c in t.children) CollectTagged(c, tag, into);
    }
}

/// <summary>Static facade over the current world's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Resolved on each call, so the facade follows a change of World.Current.
    /// </summary>
    static SceneRegistry R => World.Current.Scenes;
    public static Scene GetActiveScene() => R.ActiveScene;
    public static bool LoadScene(string name) => R.LoadScene(name);
    public static bool LoadScene(int buildIndex) => R.LoadScene(buildIndex);
    public static int sceneCountInBuildSettings => R.sceneCountInBuildSettings;
}
