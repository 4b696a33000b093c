/*
 * Copies a live object tree in three passes that share one identity map from source to copy. Clone
 * first has CopyTree build the objects and components, then Remap redirects the reference fields
 * of the copied components through that map, and last OnCloned runs on each copy. The order
 * matters: a field may refer to an object later in the tree, whose copy exists once the first pass
 * is done. Reflection supplies the fields, cached per type across calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Gearfall.Engine;

/// <summary>
/// Deep copies of object trees for Instantiate. Field values are copied; references to objects or
/// components inside the copied tree point into the copy; lists and arrays are copied, and so are
/// [Serializable] plain classes (event bindings, settings). Assets such as meshes, materials and clips
/// stay shared, as they do in an editor-made prefab.
/// </summary>
internal static class Cloner
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Yields a parent before its children, lazily. The child count is read again on each turn, so
    /// a child appended while the caller iterates is still visited.
    /// </summary>
    public static IEnumerable<GameObject> Walk(GameObject root)
    {
        yield return root;
        for (int i = 0; i < root.transform._children.Count; i++)
            foreach (var g in Walk(root.transform._children[i].gameObject)) yield return g;
    }

    public static GameObject Clone(World world, GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(world, original, null, map);
        // ToList takes a snapshot because Remap adds [Serializable] objects to map, and a
        // dictionary may not grow while it is being enumerated.
        var pairs = map.Where(p => p.Value is Component).Select(p => ((Component)p.Key, (Component)p.Value)).ToList();
        foreach (var (_, c) in pairs)
            if (c is not Transform) Remap(c, map);
        foreach (var (src, c) in pairs) c.OnCloned(src);
        return copy;
    }

    private static GameObject CopyTree(World world, GameObject src, GameObject? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(world, src.name) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        if (parent != null)
        {
            dst.transform.SetParentRaw(parent.transform);
            parent.transform._children.Add(dst.transform);
        }
        foreach (var c in src._components)
        {
            // The GameObject constructor has already made the transform. A destroyed component
            // gets no map entry, so references to it stay as they are.
            if (c is Transform || c.IsDestroyed) continue;
            // The shallow copy still names the source object as its owner until Attach.
            // AddComponent is bypassed, so OnAttached does not run here; OnCloned comes later
            // instead.
            var cc = c.CloneRaw();
            if (cc is Behaviour b) { b.ResetForClone(); b.Hooks = BehaviourHooks.For(b.GetType()); }
            cc.Attach(dst);
            dst._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform._children) CopyTree(world, child.gameObject, dst, map);
        return dst;
    }

    private static void Remap(object target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            var nv = RemapValue(v, f.FieldType, map, 0);
            if (!ReferenceEquals(nv, v)) f.SetValue(target, nv);
        }
    }

    /// <summary>
    /// Returns the same reference when nothing needs replacing, which lets callers skip SetValue.
    /// Depth grows by one per container or plain object: for a BindingList field at 0, its list is
    /// 1, an EventBinding 2 and the binding's target 3, where the map lookup happens. Beyond 8 the
    /// value stays shared.
    /// </summary>
    private static object? RemapValue(object v, Type declared, Dictionary<object, object> map, int depth)
    {
        if (depth > 8) return v;
        if (v is GameObject || v is Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is string || v.GetType().IsValueType) return v;
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null) copy.SetValue(RemapValue(e, e.GetType(), map, depth + 1), i);
            }
            return copy;
        }
        var t = v.GetType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) copy.Add(e == null ? null : RemapValue(e, e.GetType(), map, depth + 1));
            return copy;
        }
        if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Dictionary<,>) || t.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            // A copy of its own, so that the copies of an object do not fill each other's bookkeeping.
            return Activator.CreateInstance(t, v)!;
        }
        if (t.IsDefined(typeof(SerializableAttribute), false) && !t.IsSubclassOf(typeof(Delegate)))
        {
            if (map.TryGetValue(v, out var done)) return done;
            var copy = ShallowCopy(v);
            // Registered before its fields are visited, so a cycle back to v ends at the lookup
            // above and a second reference to v gets the same copy.
            map[v] = copy;
            foreach (var f in FieldsOf(t))
            {
                var fv = f.GetValue(copy);
                if (fv == null) continue;
                var nv = RemapValue(fv, f.FieldType, map, depth + 1);
                if (!ReferenceEquals(nv, fv)) f.SetValue(copy, nv);
            }
            return copy;
        }
        return v;
    }

    private static readonly MethodInfo MemberwiseCloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object ShallowCopy(object v) => MemberwiseCloneMethod.Invoke(v, null)!;

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // DeclaredOnly leaves out inherited fields, so each base type is visited in turn to reach
        // private ones too. Stopping at Component and Behaviour keeps engine state, such as the
        // owner, out of remapping.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(Flags))
                if (!f.FieldType.IsValueType || f.FieldType.IsGenericType) list.Add(f);
        return list.ToArray();
    });
}
