/*
 * Turns objects into JSON text and back by reflection, with both directions walking the same field
 * list from FieldsOf. ToJson enters WriteObject, which hands each field to WriteValue, and that
 * returns to WriteObject for nested records. FromJsonOverwrite parses the text and enters
 * ReadInto, which asks TryRead for each field's value, and that returns to ReadInto for nested
 * records. Two things outlive a call: the field cache, shared by all threads under a lock, and one
 * text builder per thread.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Marshfowl.Platform.Storage;

/// <summary>
/// JSON of plain records: public (and [SerializeField]) fields in declaration order, base class
/// first; compact; enums as numbers; lists and arrays as arrays; nested records as objects.
/// Reading starts from the type's constructor defaults and overwrites only the keys present;
/// a value of the wrong type leaves the field's default.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// DeclaredOnly matters because FieldsOf visits the base types itself; without it an inherited
    /// public field would be listed twice.
    /// </summary>
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Guarded by locking the dictionary itself. The arrays in it are handed out uncopied, so a
    /// caller must not change them.
    /// </summary>
    static readonly Dictionary<Type, FieldInfo[]> cache = new();
    /// <summary>
    /// This limits how deep the text may nest, and going past it is a parse error. The separate
    /// limit of 64 in TryRead only makes the field that is too deep keep its default.
    /// </summary>
    static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 128, CommentHandling = JsonCommentHandling.Disallow };

    public static string ToJson(object? obj)
    {
        // Null gives empty text, which FromJsonOverwrite ignores, so reading it back yields a
        // default object and not null.
        if (obj is null) return "";
        // One builder per thread, kept between calls: a save then allocates little beyond its text.
        var sb = cachedBuilder ?? new StringBuilder(1024);
        // The slot is emptied while the builder is in use, so a nested call on this thread would
        // get a builder of its own.
        cachedBuilder = null;
        try
        {
            WriteObject(sb, obj, 0);
            return sb.ToString();
        }
        finally
        {
            // Done in the finally block so that a write that threw halfway cannot leave its text
            // in front of the next record.
            sb.Clear();
            if (sb.Capacity <= MaxCachedBuilder) cachedBuilder = sb;
        }
    }

    /// <summary>
    /// Starts as null on each thread, which is why ToJson creates the builder on demand; a field
    /// initialiser would run for one thread only.
    /// </summary>
    [ThreadStatic] static StringBuilder? cachedBuilder;
    /// <summary>
    /// In characters, not bytes. A builder that grew past this is dropped, so one huge record does
    /// not hold its memory for the life of the thread.
    /// </summary>
    const int MaxCachedBuilder = 64 * 1024;

    /// <summary>A new T with its defaults, overwritten by the keys of <paramref name="json"/>. Throws ArgumentException on invalid JSON.</summary>
    public static T FromJson<T>(string json) where T : new()
    {
        var obj = new T();
        FromJsonOverwrite(json, obj);
        return obj;
    }

    public static object FromJson(string json, Type type)
    {
        // Accepts a private parameterless constructor, unlike the generic overload. A struct stays
        // in this one box, so the fields filled in below are in the object returned.
        var obj = Activator.CreateInstance(type, nonPublic: true) ?? throw new ArgumentException($"Cannot create {type.Name}.");
        FromJsonOverwrite(json, obj);
        return obj;
    }

    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Blank text counts as "nothing stored" and leaves the target untouched; it is not an
        // error.
        if (string.IsNullOrWhiteSpace(json)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, ReadOptions); }
        catch (JsonException e) { throw new ArgumentException("JSON parse error: " + e.Message, nameof(json), e); }
        // The document's memory is released at the end of this block, so TryRead has to copy
        // values out and must not keep a JsonElement.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException("JSON parse error: the text is not an object.", nameof(json));
            // A key with a broken escape only fails when it is compared; it makes the text unreadable.
            try { ReadInto(doc.RootElement, target, 0); }
            catch (InvalidOperationException e) { throw new ArgumentException("JSON parse error: " + e.Message, nameof(json), e); }
        }
    }

    /// <summary>
    /// The result decides what is written, what is read and which keys RecordShape demands, so a
    /// change to the filters below changes all three together.
    /// </summary>
    public static FieldInfo[] FieldsOf(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            var chain = new List<Type>();
            // Inserting at the front puts the base first: for C : B : A the chain is A, B, C. The
            // walk stops before Asset, so fields declared there or above it stay out.
            for (var t = type; t is not null && t != typeof(object) && t != typeof(Asset); t = t.BaseType) chain.Insert(0, t);
            var list = new List<FieldInfo>();
            foreach (var t in chain)
                foreach (var field in t.GetFields(Flags))
                {
                    if (field.IsLiteral || field.IsStatic) continue;
                    // Tested before the public and SerializeField rule, so opting out wins when a
                    // field carries both kinds of attribute.
                    if (field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(NonSerializedFieldAttribute))) continue;
                    // Backing fields of auto-properties are private, so properties stay out unless
                    // the attribute is put on the backing field.
                    if (!field.IsPublic && !field.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(field.FieldType) || typeof(EngineObject).IsAssignableFrom(field.FieldType)) continue;
                    list.Add(field);
                }
            return cache[type] = list.ToArray();
        }
    }

    // ----- writing -----

    static void WriteObject(StringBuilder sb, object obj, int depth)
    {
        // A record that refers back to itself through its fields ends here with an exception
        // instead of overflowing the stack. Lists count as a level too, as they do when reading.
        if (depth > 64) throw new InvalidOperationException("Record nesting is too deep to serialise.");
        sb.Append('{');
        bool first = true;
        // Uses the runtime type, so a derived record held in a base-typed field also writes its
        // own fields.
        foreach (var f in FieldsOf(obj.GetType()))
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, f.Name);
            sb.Append(':');
            WriteValue(sb, f.GetValue(obj), f.FieldType, depth + 1);
        }
        sb.Append('}');
    }

    static void WriteValue(StringBuilder sb, object? value, Type type, int depth)
    {
        // Cases go by the boxed value, and the declared type serves only for null. An int? holding
        // 5 arrives as a plain int and is written as 5.
        switch (value)
        {
            case null:
                // A null string or list comes back as an empty one after a round trip; a null
                // record is written as null and comes back as null.
                if (type == typeof(string)) sb.Append("\"\"");
                else if (IsList(type, out _)) sb.Append("[]");
                else sb.Append("null");
                return;
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            // Only the number is stored, so renaming a member keeps old text valid, while
            // renumbering changes its meaning.
            case Enum e: sb.Append(CultureInfo.InvariantCulture, $"{Convert.ToInt64(e, CultureInfo.InvariantCulture)}"); return;
            case float f: AppendFloat(sb, f); return;
            case double d: AppendDouble(sb, d); return;
            case int i: sb.Append(CultureInfo.InvariantCulture, $"{i}"); return;
            case long l: sb.Append(CultureInfo.InvariantCulture, $"{l}"); return;
            case short or byte or sbyte or ushort or uint or ulong:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); return;
            // Vectors need their own cases: WriteObject would use the field names X and Y, but Num
            // looks for lower-case keys. (1, 2.5) becomes {"x":1,"y":2.5}.
            case Vector2 v2:
                sb.Append("{\"x\":");
                AppendFloat(sb, v2.X);
                sb.Append(",\"y\":");
                AppendFloat(sb, v2.Y);
                sb.Append('}');
                return;
            case Vector3 v3:
                sb.Append("{\"x\":");
                AppendFloat(sb, v3.X);
                sb.Append(",\"y\":");
                AppendFloat(sb, v3.Y);
                sb.Append(",\"z\":");
                AppendFloat(sb, v3.Z);
                sb.Append('}');
                return;
            case IList list:
                sb.Append('[');
                var elem = ElementType(value.GetType());
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteValue(sb, list[i], elem, depth + 1);
                }
                sb.Append(']');
                return;
            default:
                WriteObject(sb, value, depth);
                return;
        }
    }

    // Formatted into the builder, not into a string first.
    static void AppendFloat(StringBuilder sb, float f)
    {
        // "R" gives text that parses back to the same value, and its longest form fits in 32
        // characters. JSON has no NaN or infinity, so those become 0.
        Span<char> text = stackalloc char[32];
        if (float.IsFinite(f) && f.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture)) sb.Append(text[..n]);
        else sb.Append('0');
    }

    static void AppendDouble(StringBuilder sb, double d)
    {
        Span<char> text = stackalloc char[32];
        if (double.IsFinite(d) && d.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture)) sb.Append(text[..n]);
        else sb.Append('0');
    }

    static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (ch < 0x20) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        sb.Append('"');
    }

    // ----- reading -----

    static void ReadInto(JsonElement element, object target, int depth)
    {
        // Loops over the fields, not the keys, so unknown keys are ignored. Names must match in
        // case, and of duplicate keys the last one counts.
        foreach (var f in FieldsOf(target.GetType()))
        {
            if (!element.TryGetProperty(f.Name, out var v)) continue;
            // The current value goes along so that a nested record is filled in place. A nested
            // struct is a boxed copy, so SetValue is needed to store it back.
            if (TryRead(v, f.FieldType, f.GetValue(target), depth + 1, out var value)) f.SetValue(target, value);
        }
    }

    static bool TryRead(JsonElement v, Type type, object? existing, int depth, out object? value)
    {
        value = null;
        // An int? is read as an int, so a JSON null fails the number test and the field keeps what
        // it had.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (t == typeof(string))
            {
                if (v.ValueKind != JsonValueKind.String) return false;
                value = v.GetString();
                return true;
            }
            if (t == typeof(bool))
            {
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                value = v.GetBoolean();
                return true;
            }
            if (t.IsEnum)
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n)) return false;
                // Numbers without a named member are accepted as they are; 99 becomes the enum
                // value 99.
                value = Enum.ToObject(t, n);
                return true;
            }
            // A fraction such as 2.5 or an out-of-range number such as 3000000000 fails here, so
            // it is neither rounded nor wrapped.
            if (t == typeof(int)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { value = i; return true; } return false; }
            if (t == typeof(long)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l)) { value = l; return true; } return false; }
            if (t == typeof(short)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetInt16(out var s)) { value = s; return true; } return false; }
            if (t == typeof(byte)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetByte(out var b)) { value = b; return true; } return false; }
            if (t == typeof(uint)) { if (v.ValueKind == JsonValueKind.Number && v.TryGetUInt32(out var u)) { value = u; return true; } return false; }
            if (t == typeof(float))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) return false;
                value = (float)d;
                return true;
            }
            if (t == typeof(double))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d)) return false;
                value = d;
                return true;
            }
            if (t == typeof(Vector3))
            {
                if (v.ValueKind != JsonValueKind.Object) return false;
                value = new Vector3(Num(v, "x"), Num(v, "y"), Num(v, "z"));
                return true;
            }
            if (t == typeof(Vector2))
            {
                if (v.ValueKind != JsonValueKind.Object) return false;
                value = new Vector2(Num(v, "x"), Num(v, "y"));
                return true;
            }
            if (IsList(t, out var elem))
            {
                if (v.ValueKind != JsonValueKind.Array) return false;
                var items = new List<object?>();
                // A bad item becomes the element's default instead of being dropped, so later
                // items keep their index: [1,"a",3] read as ints gives 1, 0, 3. The new list
                // replaces the old one; nothing is merged.
                foreach (var item in v.EnumerateArray())
                    items.Add(TryRead(item, elem, null, depth + 1, out var iv) ? iv : DefaultOf(elem));
                if (t.IsArray)
                {
                    var arr = Array.CreateInstance(elem, items.Count);
                    for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                    value = arr;
                }
                else
                {
                    var list = (IList)Activator.CreateInstance(t)!;
                    foreach (var item in items) list.Add(item);
                    value = list;
                }
                return true;
            }
            if (t.IsClass || (t.IsValueType && !t.IsPrimitive))
            {
                // An explicit null overrides a default set by the constructor: a class field
                // becomes null, a struct its zeroed value.
                if (v.ValueKind == JsonValueKind.Null) { value = t.IsClass ? null : Activator.CreateInstance(t); return true; }
                if (v.ValueKind != JsonValueKind.Object || depth > 64) return false;
                // Reusing the existing record keeps its values for keys the text lacks. List items
                // have none and start from their constructor.
                var obj = existing ?? Activator.CreateInstance(t, nonPublic: true);
                if (obj is null) return false;
                ReadInto(v, obj, depth);
                value = obj;
                return true;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or MissingMethodException or OverflowException)
        {
            // A broken escape or a missing constructor costs only this value; the fields around it
            // still load.
            return false;
        }
        return false;
    }

    /// <summary>
    /// A missing or non-numeric component counts as 0, not as the field's earlier value: {"x":1}
    /// read as a Vector3 gives (1, 0, 0).
    /// </summary>
    static float Num(JsonElement v, string key) =>
        v.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out var d) ? (float)d : 0f;

    static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    static bool IsList(Type t, out Type elem)
    {
        if (t.IsArray) { elem = t.GetElementType()!; return true; }
        // Matches List<T> exactly; a class derived from it is not treated as a list when read.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { elem = t.GetGenericArguments()[0]; return true; }
        elem = typeof(object);
        return false;
    }

    static Type ElementType(Type t) => IsList(t, out var e) ? e : typeof(object);
}
