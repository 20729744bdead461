namespace Marshfowl.Platform;

/// <summary>
/// A template made by a builder function: each instance is built fresh, with its hooks run
/// after the whole tree exists (as for an object loaded with its scene).
/// </summary>
public sealed class Prefab(string name, Func<GameObject> build)
{
    public string name { get; } = name;

    public GameObject Create(Transform? parent)
    {
        var world = World.Current;
        using (world.Construct())
        {
            var go = build();
            if (parent is not null) go.transform.SetParent(parent, false);
            return go;
        }
    }

    public override string ToString() => $"Prefab '{name}'";
}

/// <summary>Shared data that components refer to (curves, price lists); copies of objects share it.</summary>
public abstract class Asset
{
    public string name = "";
}
