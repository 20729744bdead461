using System.Numerics;

namespace Marshfowl.Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// A perspective camera. The frame is drawn from <see cref="main"/>: the first enabled camera
/// tagged "MainCamera" in the loaded scenes, else the first enabled camera.
/// </summary>
public sealed class Camera : Behaviour, IEngineComponent
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>The player's view: its field of view is the one chosen in the graphics settings.</summary>
    public bool fieldOfViewFromSettings;
    /// <summary>Drawn behind everything when <see cref="clearFlags"/> is SolidColor.</summary>
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);

    public static Camera? main => World.HasCurrent ? FindMain(World.Current) : null;

    /// <summary>The camera a frame of <paramref name="world"/> is drawn from, or null.</summary>
    public static Camera? FindMain(World world)
    {
        Camera? first = null;
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++)
            if (Search(loaded[i], ref first) is { } tagged) return tagged;
        return Search(world.Scenes.PersistentScene, ref first) ?? first;
    }

    static Camera? Search(Scene scene, ref Camera? first)
    {
        var roots = scene.rootTransforms;
        for (int i = 0; i < roots.Count; i++)
            if (Search(roots[i].gameObject, ref first) is { } tagged) return tagged;
        return null;
    }

    static Camera? Search(GameObject go, ref Camera? first)
    {
        if (!go.activeInHierarchy) return null;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Camera { enabled: true, destroyed: false } cam) continue;
            if (go.tag == MainCameraTag) return cam;
            first ??= cam;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            if (Search(children[i].gameObject, ref first) is { } tagged) return tagged;
        return null;
    }

    /// <summary>World → view (scale of the camera's object is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix => CameraMath.View(transform.position, transform.rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => CameraMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>
    /// Pixel position of a world point on the current <see cref="Screen"/> (origin top-left,
    /// y down, as the UI draws) and its distance along the camera's forward axis in z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = worldToCameraMatrix * ProjectionMatrix(Screen.aspect);
        CameraMath.WorldToScreen(world, vp, Screen.width, Screen.height, out var px, out _);
        float depth = Vector3.Dot(world - transform.position, transform.forward);
        return new Vector3(px, depth);
    }
}
