/*
 * Turns text such as "Door.isOpen" into a live value by reflection, and compares game values with
 * the JSON values a script expects. TryRead splits the text at its last dot, finds classes by
 * name, picks the one that has the member and, for an instance member, needs a single component in
 * the scene to read it from. Class lookups go through a shared cache that is refreshed when the
 * number of loaded assemblies changes. Values works separately on whatever object it is given: the
 * kind of the expected JSON decides which comparison applies.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Gearfall.Engine.Scripting;

/// <summary>
/// Reads "Class.member" for scripts: a static field or property, or one of the scene's single component
/// of that class. Classes are found by name (or full name) among the loaded assemblies.
/// </summary>
internal static class SceneMembers
{
    /// <summary>
    /// DeclaredOnly limits each lookup to one class, so FindMember has to walk the base classes
    /// itself. That walk also reaches private members of base classes, which reflection on the
    /// derived type would not return.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Keyed by the name as the script wrote it. The stored assembly count tells whether the entry
    /// still holds; a name that matched nothing is cached too, as an empty array.
    /// </summary>
    private static readonly ConcurrentDictionary<string, (int Assemblies, Type[] Types)> TypeCache = new(StringComparer.Ordinal);

    /// <summary>
    /// Needs text on both sides of the last dot: "Door.isOpen" passes, ".isOpen" and "Door." do
    /// not.
    /// </summary>
    public static bool LooksLikeMember(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot > 0 && dot < path.Length - 1;
    }

    /// <summary>
    /// The path must contain a dot, or the slice below throws. On false, value is null and reason
    /// says why; on true, reason is null.
    /// </summary>
    public static bool TryRead(World world, string path, out object? value, out string? reason)
    {
        value = null;
        int dot = path.LastIndexOf('.');
        var className = path[..dot];
        var memberName = path[(dot + 1)..];

        var withMember = new List<(Type Type, MemberInfo Member)>();
        // Classes without the member drop out here, so two classes named Door are ambiguous only
        // if both have it.
        foreach (var t in TypesNamed(className))
            if (FindMember(t, memberName) is MemberInfo m) withMember.Add((t, m));
        if (withMember.Count == 0)
        {
            reason = TypesNamed(className).Length == 0 ? $"no class {className} is loaded" : $"{className} has no field or property {memberName}";
            return false;
        }
        if (withMember.Count > 1)
        {
            reason = $"{className} is ambiguous ({string.Join(", ", withMember.Select(x => x.Type.FullName))}); use the full name";
            return false;
        }
        var (type, member) = withMember[0];
        object? target = null;
        if (!IsStatic(member))
        {
            if (!typeof(Component).IsAssignableFrom(type))
            {
                reason = $"{className}.{memberName} is an instance member of a class that is not on scene objects";
                return false;
            }
            // IsInstanceOfType lets components of derived classes count as well.
            var all = world.FindObjectsOfType<Component>(includeInactive: true).Where(type.IsInstanceOfType).ToList();
            if (all.Count > 1)
            {
                // Several copies, one of them live: that is the one the scene uses.
                var active = all.Where(c => c.gameObject.activeInHierarchy).ToList();
                // With three copies and one active, that one is read. With none or several active
                // the full list stays, so the message below counts all three.
                if (active.Count == 1) all = active;
            }
            if (all.Count != 1)
            {
                reason = all.Count == 0 ? $"no {className} in the scene" : $"{all.Count} {className} in the scene, expected one";
                return false;
            }
            target = all[0];
        }
        // A property getter runs its own code here; an exception from it reaches the caller
        // wrapped in TargetInvocationException.
        value = member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);
        reason = null;
        return true;
    }

    private static bool IsStatic(MemberInfo m) => m is FieldInfo f ? f.IsStatic : ((PropertyInfo)m).GetMethod?.IsStatic ?? false;

    private static MemberInfo? FindMember(Type type, string name)
    {
        // The most derived declaration wins, and within one class a field wins over a property.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t.GetField(name, Flags) is FieldInfo f) return f;
            // Indexers and properties without a getter are passed over, and the search goes on in
            // the base class.
            if (t.GetProperty(name, Flags) is PropertyInfo p && p.GetIndexParameters().Length == 0 && p.GetMethod != null) return p;
        }
        return null;
    }

    private static Type[] TypesNamed(string name)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (TypeCache.TryGetValue(name, out var hit) && hit.Assemblies == assemblies.Length) return hit.Types;
        var found = new List<Type>();
        foreach (var a in assemblies)
        {
            if (a.IsDynamic) continue;
            Type?[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                // A null entry stands for a type that could not be loaded.
                if (t == null || t.Name.Contains('<')) continue;
                // Reflection writes nested classes as "Outer+Inner"; the replacement lets a script
                // write "Outer.Inner" with its namespace.
                if (t.Name == name || t.FullName == name || t.FullName?.Replace('+', '.') == name) found.Add(t);
            }
        }
        var arr = found.ToArray();
        TypeCache[name] = (assemblies.Length, arr);
        return arr;
    }
}

/// <summary>Compares game values with script values: numbers by value, bools, strings, enums by name, vectors as arrays.</summary>
internal static class Values
{
    public static bool Matches(object? actual, JsonElement expected)
    {
        switch (expected.ValueKind)
        {
            // A destroyed object or component counts as null, although the reference itself is
            // not.
            case JsonValueKind.Null:
                return actual switch
                {
                    null => true,
                    GameObject g => g.IsDestroyed,
                    Component c => !c.IsAlive(),
                    _ => false,
                };
            case JsonValueKind.True:
            case JsonValueKind.False:
                bool want = expected.GetBoolean();
                // Numbers match too: 1 is true, 0 is false, and 2 matches neither.
                return actual switch
                {
                    bool b => b == want,
                    string s => bool.TryParse(s, out var sb) && sb == want,
                    _ => TryNumber(actual, out var n) && n == (want ? 1 : 0),
                };
            case JsonValueKind.Number:
                double e = expected.GetDouble();
                return TryNumber(actual, out var got) && Close(got, e);
            case JsonValueKind.String:
                var text = expected.GetString()!;
                // Arm order matters: an enum is compared by name before TryNumber could take it,
                // so the text "2" does not match an enum whose value is 2.
                return actual switch
                {
                    null => false,
                    string s => s == text,
                    Enum en => en.ToString() == text,
                    GameObject g => g.name == text,
                    Component c => c.IsAlive() && c.gameObject.name == text,
                    bool b => bool.TryParse(text, out var tb) && tb == b,
                    _ when TryNumber(actual, out var an) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var tn) && Close(an, tn),
                    _ => actual.ToString() == text,
                };
            case JsonValueKind.Array:
                var items = AsList(actual);
                // Equal lengths are required first, which keeps items[i++] in range.
                if (items == null || items.Count != expected.GetArrayLength()) return false;
                int i = 0;
                foreach (var item in expected.EnumerateArray())
                    if (!Matches(items[i++], item)) return false;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The tolerance is absolute up to 1 and relative above: expecting 1000 accepts a difference of
    /// 0.01. NaN matches nothing.
    /// </summary>
    private static bool Close(double a, double b) => Math.Abs(a - b) <= 1e-5 * Math.Max(1.0, Math.Abs(b));

    /// <summary>
    /// Bools are not numbers here, so an actual true does not match an expected 1.
    /// </summary>
    private static bool TryNumber(object? v, out double n)
    {
        switch (v)
        {
            case int i: n = i; return true;
            case float f: n = f; return true;
            case double d: n = d; return true;
            case long l: n = l; return true;
            case short s: n = s; return true;
            case byte b: n = b; return true;
            case uint u: n = u; return true;
            case ulong ul: n = ul; return true;
            case sbyte sb: n = sb; return true;
            case ushort us: n = us; return true;
            case decimal m: n = (double)m; return true;
            case Enum e: n = Convert.ToDouble(e, CultureInfo.InvariantCulture); return true;
            default: n = 0; return false;
        }
    }

    /// <summary>
    /// Strings are excluded before the IEnumerable arm, which would split them into characters.
    /// Other sequences are copied to a list to give Matches a count and an index.
    /// </summary>
    private static IList? AsList(object? v) => v switch
    {
        Vector2 a => new object[] { a.X, a.Y },
        Vector3 a => new object[] { a.X, a.Y, a.Z },
        Vector4 a => new object[] { a.X, a.Y, a.Z, a.W },
        Quaternion q => new object[] { q.X, q.Y, q.Z, q.W },
        string => null,
        IList l => l,
        IEnumerable e => e.Cast<object?>().ToList(),
        _ => null,
    };

    /// <summary>A value as a failure message shows it.</summary>
    public static string Show(object? v) => v switch
    {
        null => "null",
        string s => JsonSerializer.Serialize(s),
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n when v.GetType().IsPrimitive => n.ToString(null, CultureInfo.InvariantCulture),
        Enum e => $"\"{e}\"",
        GameObject g => g.IsDestroyed ? "a destroyed object" : $"object \"{g.name}\"",
        Component c => c.IsAlive() ? $"{c.GetType().Name} on \"{c.gameObject.name}\"" : "a destroyed component",
        _ when AsList(v) is IList l => "[" + string.Join(", ", l.Cast<object?>().Select(Show)) + "]",
        _ => v.ToString() ?? v.GetType().Name,
    };
}
