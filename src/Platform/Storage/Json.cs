using System.Globalization;
using System.Text.Json;

namespace Marshfowl.Platform.Storage;

/// <summary>
/// A JSON reader into plain dictionaries: objects become Dictionary&lt;string, object?&gt;,
/// arrays List&lt;object?&gt;, numbers long or double, plus string, bool and null.
/// </summary>
public static class Json
{
    static readonly JsonDocumentOptions Options = new() { MaxDepth = 128 };

    /// <summary>Parses <paramref name="text"/>; throws ArgumentException when it is not JSON.</summary>
    public static object? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            return Convert(doc.RootElement);
        }
        catch (JsonException e) { throw new ArgumentException("JSON parse error: " + e.Message, nameof(text), e); }
    }

    public static bool TryParse(string text, out object? value)
    {
        try { value = Parse(text); return true; }
        catch (ArgumentException) { value = null; return false; }
    }

    static object? Convert(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) => { d[p.Name] = Convert(p.Value); return d; }),
        JsonValueKind.Array => e.EnumerateArray().Select(Convert).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    /// <summary>Follows a path of keys through nested objects ("data.city"); null when any step is missing.</summary>
    public static object? Get(object? root, string dottedPath)
    {
        var node = root;
        foreach (var key in dottedPath.Split('.'))
        {
            if (node is not Dictionary<string, object?> d || !d.TryGetValue(key, out node)) return null;
        }
        return node;
    }

    public static string? GetString(object? root, string dottedPath) => Get(root, dottedPath) switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => null,
    };
}
