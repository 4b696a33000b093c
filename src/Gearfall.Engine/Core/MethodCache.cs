/*
 * Finds methods by name through reflection and calls them, so a caller needs only an object and a
 * string. Find collects the candidates for a type and keeps the array for the life of the process,
 * an empty one included. Has and Call both read that array; Call then picks a candidate, fits the
 * argument to its parameter and invokes it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Gearfall.Engine;

/// <summary>Looks up a behaviour's own operations by name, once per type and name.</summary>
public static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static MethodInfo[] Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        var list = new List<MethodInfo>();
        // Walks up the base types with DeclaredOnly because a plain lookup leaves out private
        // methods of base classes. The most derived version is met first, and comparing base
        // definitions keeps the method it overrides from being listed too.
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        return list.ToArray();
    });

    public static bool Has(object target, string name) => Find(target.GetType(), name).Length > 0;

    /// <summary>Calls target.name() or target.name(arg), converting a simple argument to the parameter's type.</summary>
    public static object? Call(object target, string name, object? arg = null)
    {
        var methods = Find(target.GetType(), name);
        if (methods.Length == 0)
            throw new MissingMethodException(target.GetType().Name, name);
        MethodInfo? chosen = null;
        foreach (var m in methods)
        {
            int n = m.GetParameters().Length;
            if (arg == null && n == 0) { chosen = m; break; }
            if (arg != null && n == 1) { chosen = m; break; }
        }
        // With no exact fit the first candidate is used: an argument is dropped if the method
        // takes none, and a missing one becomes the parameter type's default, such as 0 for an
        // int.
        chosen ??= methods[0];
        var ps = chosen.GetParameters();
        object?[]? args = ps.Length == 0 ? null : new[] { Convert(arg, ps[0].ParameterType) };
        try { return chosen.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the method threw; this throws the inner exception with its own
            // stack trace, so callers can catch the real type.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public static IEnumerator InvokeEnumerator(object target, string name) =>
        Call(target, name) as IEnumerator ?? throw new InvalidOperationException($"{target.GetType().Name}.{name} is not a sequence.");

    public static object? Convert(object? value, Type type)
    {
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type.IsInstanceOfType(value)) return value;
        // ChangeType cannot read a JsonElement, so it is unwrapped first: a JSON 2 becomes the
        // double 2.0, then an int 2 or the enum member with value 2.
        if (value is System.Text.Json.JsonElement je) value = je.ValueKind switch
        {
            System.Text.Json.JsonValueKind.Number => je.GetDouble(),
            System.Text.Json.JsonValueKind.True => true,
            System.Text.Json.JsonValueKind.False => false,
            _ => je.ToString(),
        };
        if (type.IsEnum) return value is string s ? Enum.Parse(type, s) : Enum.ToObject(type, System.Convert.ToInt32(value, CultureInfo.InvariantCulture));
        return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }
}
