/*
 * Copies a tree in two passes. The first creates every object and component and records each
 * original with its copy; the second fills in the fields, when a reference to any part of the tree
 * can already be looked up. Hooks are assigned next, and only then is the copy placed under a
 * parent or in a scene and its activation refreshed, all within one construction scope. Field
 * lists found by reflection are kept per type for later copies.
 */
using System.Collections;
using System.Reflection;

namespace Marshfowl.Platform;

/// <summary>
/// Deep copy of an object tree. Public and [SerializeField] fields are copied; references into
/// the copied tree are pointed at the copies; assets and outside objects are shared; other
/// fields start from their initialisers.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// DeclaredOnly because SerializedFields visits each base class itself: reflection on a derived
    /// type leaves out private base fields, and inherited public ones would be listed twice.
    /// </summary>
    const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays)
    {
        var world = World.Current;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        GameObject copy;
        using (world.Construct())
        {
            copy = CopyTree(template, map, pairs);
            // Transforms are left out because CopyTree has already set their local values and
            // links.
            foreach (var (from, to) in pairs)
                if (from is not Transform) CopyFields(from, to, map);
            foreach (var (_, to) in pairs)
                if (to is Behaviour b) b.hooks = HookDiscovery.For(b.GetType());

            if (parent is null)
            {
                copy.transform.SetPositionAndRotation(template.transform.position, template.transform.rotation);
                // With no parent, the local scale must carry the whole world scale: a template
                // scaled 3 under a parent scaled 2 gives a copy scaled 6.
                copy.transform.localScale = template.transform.lossyScale;
                world.Scenes.AddRootToScene(copy, null);
                world.RefreshActivation(copy);
            }
            else
            {
                if (worldPositionStays)
                {
                    // Must come before SetParent, which reads the world pose and converts it to
                    // the parent's space. Otherwise the template's local values are kept as they
                    // are.
                    copy.transform.SetPositionAndRotation(template.transform.position, template.transform.rotation);
                }
                copy.transform.SetParent(parent, worldPositionStays);
                if (!copy.activeInHierarchyCached) world.RefreshActivation(copy);
            }
        }
        return copy;
    }

    /// <summary>The copy of <paramref name="original"/> made in the tree rooted at <paramref name="copyRoot"/>.</summary>
    public static Component? Counterpart(Component original, GameObject templateRoot, GameObject copyRoot)
    {
        // Sibling indices from the root down, e.g. [0, 2] for the third child of the first child.
        // Both trees must still have the same child and component order.
        var path = new List<int>();
        for (var t = original.transform; t != templateRoot.transform && t is not null; t = t.parent!)
            path.Insert(0, t.GetSiblingIndex());
        var target = copyRoot.transform;
        foreach (var i in path) target = target.GetChild(i);
        int index = original.gameObject.components.IndexOf(original);
        return target.gameObject.components[index];
    }

    static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, register: false) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) dst.SetActiveFlagRaw(false);
        map[src] = dst;
        dst.transform.CopyLocalFrom(src.transform);
        // Mapped here because the loop below skips transforms.
        map[src.transform] = dst.transform;
        pairs.Add((src.transform, dst.transform));
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            // Runs the parameterless constructor, public or not, so fields that are not copied get
            // their initial values.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Attach(dst);
            dst.components.Add(nc);
            if (c is Behaviour sb && nc is Behaviour nb && !sb.enabled) nb.SetEnabledRaw(false);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in src.transform.children)
        {
            // Children are attached in the template's order, which Counterpart relies on.
            var childCopy = CopyTree(child.gameObject, map, pairs);
            dst.transform.AttachChildRaw(childCopy.transform);
        }
        return dst;
    }

    static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in SerializedFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    static FieldInfo[] SerializedFields(Type type)
    {
        // The cached array is handed to every caller, so it must not be modified.
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            var chain = new List<Type>();
            // Stops at the engine's base classes, whose own fields are not copied. Base classes
            // come first: for B : A : Behaviour the chain is A, B.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
                chain.Insert(0, t);
            foreach (var t in chain)
                foreach (var f in t.GetFields(Fields))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                    list.Add(f);
                }
            return fieldCache[type] = list.ToArray();
        }
    }

    static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // Tested before the general class cases below, so a component or object is never
            // duplicated as a plain record.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Asset: return value;
            case Prefab: return value;
            case Delegate d: return RemapDelegate(d, map);
            case Type: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsValueType) return value;
        // Depth rises by one per nested array or list; from 17 on the value is shared.
        if (depth > 16) return value;
        if (value is Array arr)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        // Plain records held by value in scene data get their own copy.
        if (type.IsClass && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
            && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(value, copy, map);
            return copy;
        }
        // Whatever is left is shared, such as dictionaries and classes without a parameterless
        // constructor.
        return value;
    }

    /// <summary>
    /// Rebuilds the invocation list in order. With one handler on a copied component and one on an
    /// outside object, the first is bound to the copy and the second kept.
    /// </summary>
    static Delegate? RemapDelegate(Delegate d, Dictionary<EngineObject, EngineObject> map)
    {
        Delegate? result = null;
        foreach (var single in d.GetInvocationList())
        {
            var target = single.Target;
            Delegate part = single;
            if (target is EngineObject eo && map.TryGetValue(eo, out var mapped))
                part = Delegate.CreateDelegate(single.GetType(), mapped, single.Method);
            result = Delegate.Combine(result, part);
        }
        return result;
    }
}
