namespace Marshfowl.Platform;

/// <summary>A loaded scene: its name, build index and root objects in sibling order.</summary>
public sealed class Scene
{
    internal readonly List<Transform> rootTransforms = new();

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    internal bool IsPersistent { get; init; }

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public int rootCount => rootTransforms.Count;

    public GameObject[] GetRootGameObjects()
    {
        var roots = new GameObject[rootTransforms.Count];
        for (int i = 0; i < roots.Length; i++) roots[i] = rootTransforms[i].gameObject;
        return roots;
    }

    public override string ToString() => $"Scene '{name}' ({buildIndex})";
}

/// <summary>A scene that can be loaded: a name, a build index and the builder that makes its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);
