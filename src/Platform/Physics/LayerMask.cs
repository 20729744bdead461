namespace Marshfowl.Platform.Physics;

/// <summary>
/// A set of layers as a 32-bit mask, plus the project's table of layer names. Converts to and
/// from int so masks can be written as <c>1 &lt;&lt; layer</c> or <c>~0</c>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Ground = 8;
    public const int Character = 9;
    /// <summary>Things meant to be looked at: their trigger shells catch a focus ray that passes other triggers.</summary>
    public const int Focus = 10;

    static readonly string[] names = CreateNames();

    static string[] CreateNames()
    {
        var n = new string[32];
        Array.Fill(n, "");
        n[Default] = "Default";
        n[TransparentFX] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Ground] = "Ground";
        n[Character] = "Character";
        n[Focus] = "Focus";
        return n;
    }

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;

    /// <summary>Index of the layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (names)
        {
            for (int i = 0; i < names.Length; i++)
                if (names[i] == layerName) return i;
        }
        return -1;
    }

    /// <summary>Name of the layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        lock (names) return names[layer];
    }

    /// <summary>Mask of the named layers; names that no layer has are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a project layer (3 and up; the first three are the engine's own).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer < 3 || layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "Layers 0 to 2 are fixed; project layers are 3 to 31.");
        lock (names) names[layer] = layerName ?? "";
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
