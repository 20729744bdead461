using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Marshfowl.Platform.Storage;

/// <summary>
/// Whether a JSON text has every key a written record of a type carries, each with a value of
/// the field's kind. A text can parse and still be no record the game wrote: a renamed key or a
/// number turned into a string would otherwise load silently as a default.
/// </summary>
public static class RecordShape
{
    static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 128 };

    /// <summary>What is wrong with <paramref name="json"/> as a record of <paramref name="type"/>, or null when nothing is.</summary>
    public static string? FindProblem(string json, Type type)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            return ProblemOf(doc.RootElement, type, "the record", 0);
        }
        catch (JsonException e) { return "it is not JSON (" + e.Message + ")"; }
        catch (InvalidOperationException e) { return "it holds a broken escape (" + e.Message + ")"; }
    }

    static string? ProblemOf(JsonElement element, Type type, string where, int depth)
    {
        if (depth > 32) return where + " is nested too deep";
        if (element.ValueKind != JsonValueKind.Object) return where + " is not an object";
        foreach (var field in JsonUtility.FieldsOf(type))
        {
            if (!element.TryGetProperty(field.Name, out var value)) return where + " lacks the key '" + field.Name + "'";
            if (ValueProblem(value, field.FieldType, "'" + field.Name + "'", depth + 1) is { } p) return p;
        }
        return null;
    }

    static string? ValueProblem(JsonElement v, Type fieldType, string where, int depth)
    {
        var t = Nullable.GetUnderlyingType(fieldType) ?? fieldType;
        bool ok = t switch
        {
            _ when t == typeof(string) => v.ValueKind == JsonValueKind.String,
            _ when t == typeof(bool) => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
            _ when t == typeof(int) || (t.IsEnum && Enum.GetUnderlyingType(t) == typeof(int)) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _),
            _ when t == typeof(long) => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _),
            _ when t == typeof(float) || t == typeof(double) => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d),
            _ when t.IsPrimitive || t.IsEnum => v.ValueKind == JsonValueKind.Number,
            _ => true,
        };
        if (!ok) return where + " holds a value of the wrong type";
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return null;

        var element = ListElement(t);
        if (element is not null)
        {
            if (v.ValueKind != JsonValueKind.Array) return where + " is not a list";
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (ValueProblem(item, element, where + "[" + i + "]", depth + 1) is { } p) return p;
                i++;
            }
            return null;
        }
        if (t.IsClass && !t.IsAbstract && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return ProblemOf(v, t, where, depth);
        return null;
    }

    static Type? ListElement(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && typeof(IList).IsAssignableFrom(t)) return t.GetGenericArguments()[0];
        return null;
    }
}
