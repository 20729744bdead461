namespace Marshfowl.Platform;

/// <summary>
/// Counters that caches of the scene's shape compare against: a cache made when both had
/// given values is still good while they have them. They only ever grow. Each world counts its
/// own changes (a change made with no world running counts in none).
/// </summary>
internal static class SceneChanges
{
    /// <summary>
    /// Objects made or destroyed, put under another parent or in another sibling place, switched
    /// on or off, given or stripped of a component; behaviours enabled or disabled.
    /// </summary>
    public static ref int structure
    {
        get
        {
            if (World.CurrentOrNull is { } w) return ref w.structureChanges;
            return ref unseen;
        }
    }

    /// <summary>Placement data of UI elements: their transforms, rectangles, groups, canvases and raycast flags.</summary>
    public static ref int layout
    {
        get
        {
            if (World.CurrentOrNull is { } w) return ref w.layoutChanges;
            return ref unseen;
        }
    }

    // Counts what is changed while no world runs: nobody reads it.
    internal static int unseen;
}
