namespace Marshfowl.Platform.Input;

/// <summary>
/// The keys and pad buttons the player moved away from the game's defaults, by the name of the
/// game's action ("shoot" → K). An action missing here keeps its default. Kept in the settings
/// file as "key_shoot = K" and "pad_shoot = RightShoulder". Immutable; equal when the same
/// actions are bound the same way.
/// </summary>
public sealed class KeyBindings : IEquatable<KeyBindings>
{
    public const string KeyPrefix = "key_", PadPrefix = "pad_";

    public static readonly KeyBindings Empty = new(new SortedDictionary<string, Key>(StringComparer.Ordinal),
        new SortedDictionary<string, PadButton>(StringComparer.Ordinal));

    readonly SortedDictionary<string, Key> keys;
    readonly SortedDictionary<string, PadButton> pads;

    KeyBindings(SortedDictionary<string, Key> keys, SortedDictionary<string, PadButton> pads)
    {
        this.keys = keys;
        this.pads = pads;
    }

    public bool IsEmpty => keys.Count == 0 && pads.Count == 0;

    public Key? KeyOf(string action) => keys.TryGetValue(action, out var k) ? k : null;

    public PadButton? PadOf(string action) => pads.TryGetValue(action, out var p) ? p : null;

    public KeyBindings WithKey(string action, Key key)
    {
        var copy = new SortedDictionary<string, Key>(keys, StringComparer.Ordinal) { [action] = key };
        return new KeyBindings(copy, pads);
    }

    public KeyBindings WithPad(string action, PadButton button)
    {
        var copy = new SortedDictionary<string, PadButton>(pads, StringComparer.Ordinal) { [action] = button };
        return new KeyBindings(keys, copy);
    }

    /// <summary>Whether a settings-file key is one of these ("key_…" or "pad_…" with an action name).</summary>
    public static bool Owns(string settingKey) =>
        (settingKey.StartsWith(KeyPrefix, StringComparison.Ordinal) && IsActionName(settingKey[KeyPrefix.Length..]))
        || (settingKey.StartsWith(PadPrefix, StringComparison.Ordinal) && IsActionName(settingKey[PadPrefix.Length..]));

    static bool IsActionName(string name)
    {
        if (name.Length == 0 || name.Length > 32) return false;
        foreach (var c in name)
            if (!(c is >= 'a' and <= 'z' or '_')) return false;
        return true;
    }

    /// <summary>These bindings with one settings-file entry applied, or null when its value names no key or single pad button.</summary>
    public KeyBindings? With(string settingKey, string value)
    {
        if (!Owns(settingKey)) return null;
        if (settingKey.StartsWith(KeyPrefix, StringComparison.Ordinal))
            return Enum.TryParse<Key>(value, ignoreCase: true, out var key) && Enum.IsDefined(key) && key != Key.None && !char.IsDigit(value[0])
                ? WithKey(settingKey[KeyPrefix.Length..], key) : null;
        return Enum.TryParse<PadButton>(value, ignoreCase: true, out var pad) && pad != PadButton.None && (pad & (pad - 1)) == 0
               && Enum.IsDefined(pad) && !char.IsDigit(value[0])
            ? WithPad(settingKey[PadPrefix.Length..], pad) : null;
    }

    /// <summary>The settings-file entries, in a fixed order.</summary>
    public IEnumerable<KeyValuePair<string, string>> Entries()
    {
        foreach (var (action, key) in keys) yield return new(KeyPrefix + action, key.ToString());
        foreach (var (action, pad) in pads) yield return new(PadPrefix + action, pad.ToString());
    }

    public bool Equals(KeyBindings? other) =>
        other is not null && keys.Count == other.keys.Count && pads.Count == other.pads.Count
        && keys.All(k => other.keys.TryGetValue(k.Key, out var v) && v == k.Value)
        && pads.All(p => other.pads.TryGetValue(p.Key, out var v) && v == p.Value);

    public override bool Equals(object? obj) => Equals(obj as KeyBindings);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var (a, k) in keys) { h.Add(a); h.Add(k); }
        foreach (var (a, p) in pads) { h.Add(a); h.Add(p); }
        return h.ToHashCode();
    }
}
