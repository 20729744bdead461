namespace Marshfowl.Platform;

/// <summary>
/// Counters that caches of the scene's shape compare against: a cache made when both had
/// given values is still good while they have them. They only ever grow.
/// </summary>
internal static class SceneChanges
{
    /// <summary>
    /// Objects made or destroyed, put under another parent or in another sibling place, switched
    /// on or off, given or stripped of a component; behaviours enabled or disabled.
    /// </summary>
    public static int structure;

    /// <summary>Placement data of UI elements: their transforms, rectangles, groups, canvases and raycast flags.</summary>
    public static int layout;
}
