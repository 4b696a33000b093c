using System.Globalization;
using System.Numerics;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Scripting;

/// <summary>
/// What a scripted run asks of the UI: the panels on show and the button a player could tap now.
/// Kept out of <see cref="UISystem"/>, which draws and routes the pointer and knows nothing of scripts.
/// </summary>
public static class UiQueries
{

    /// <summary>Paths of the active objects directly under each active root canvas, back to front.</summary>
    public static List<string> ActivePanels(this UISystem ui)
    {
        var list = new List<string>();
        foreach (var c in ui.SortedCanvases())
        {
            if (!ui.IsShownRoot(c)) continue;
            foreach (var child in c.transform.Children)
                if (child.gameObject.activeInHierarchy) list.Add(child.Path);
        }
        return list;
    }

    /// <summary>
    /// The front-most button a player could tap now whose click list calls <paramref name="operation"/>
    /// (on a behaviour of class <paramref name="className"/> when given, with an argument loosely equal to
    /// <paramref name="argument"/> when given: 3, 3.0 and "3" match). It must be active, interactable, on
    /// screen and not covered at its centre.
    /// </summary>
    public static Button? FindClickable(this UISystem ui, string operation, string? className = null, object? argument = null) =>
        ui.FindClickable(operation, className, argument, out _);

    public static Button? FindClickable(this UISystem ui, string operation, string? className, object? argument, out string? whyNot)
    {
        whyNot = null;
        var candidates = new List<Button>();
        var canvases = ui.SortedCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (ui.IsShownRoot(canvases[i])) CollectButtons(canvases[i].gameObject, candidates);

        bool any = false;
        foreach (var b in candidates)
        {
            if (!Binds(b.onClick, operation, className, argument)) continue;
            any = true;
            if (!ui.IsInteractable(b)) { whyNot = $"{b.transform.Path} is not interactable"; continue; }
            var centre = ui.ScreenCenter(b);
            var screen = ui.Screen;
            if (centre.X < 0 || centre.Y < 0 || centre.X > screen.Width || centre.Y > screen.Height || ui.GetScreenRect(b.transform).IsEmpty)
            {
                whyNot = $"{b.transform.Path} is off screen";
                continue;
            }
            var hit = ui.Raycast(centre);
            if (UISystem.PressTargetOf(hit) != b.gameObject)
            {
                whyNot = hit == null ? $"{b.transform.Path} does not take the pointer" : $"{b.transform.Path} is covered by {hit.transform.Path}";
                continue;
            }
            return b;
        }
        if (!any) whyNot = $"no active button calls {(className != null ? className + "." : "")}{operation}{(argument != null ? $" with {argument}" : "")}";
        return null;
    }

    /// <summary>Buttons of a tree, front-most first.</summary>
    private static void CollectButtons(GameObject go, List<Button> into)
    {
        var children = go.transform._children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].gameObject.activeInHierarchy) CollectButtons(children[i].gameObject, into);
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.enabled && !b.IsDestroyed) into.Add(b);
    }

    private static bool Binds(BindingList list, string operation, string? className, object? argument)
    {
        foreach (var e in list.bindings)
        {
            if (e.method != operation) continue;
            if (className != null && e.target?.GetType().Name != className) continue;
            if (argument != null && !LooselyEqual(e.argument, argument)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Compares arguments as a script writes them: numbers by value, everything else by its text.</summary>
    public static bool LooselyEqual(object? a, object? b)
    {
        a = Unwrap(a); b = Unwrap(b);
        if (a == null || b == null) return a == null && b == null;
        if (AsNumber(a) is double x && AsNumber(b) is double y) return x == y;
        return string.Equals(Convert.ToString(a, CultureInfo.InvariantCulture), Convert.ToString(b, CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private static object? Unwrap(object? v) => v is System.Text.Json.JsonElement je ? je.ValueKind switch
    {
        System.Text.Json.JsonValueKind.Number => je.GetDouble(),
        System.Text.Json.JsonValueKind.String => je.GetString(),
        System.Text.Json.JsonValueKind.True => true,
        System.Text.Json.JsonValueKind.False => false,
        System.Text.Json.JsonValueKind.Null or System.Text.Json.JsonValueKind.Undefined => null,
        _ => je.ToString(),
    } : v;

    private static double? AsNumber(object v) => v switch
    {
        bool or char => null,
        string s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null,
        IConvertible c when v.GetType().IsPrimitive || v is decimal => c.ToDouble(CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>Window-pixel point to tap a button at: the centre of its on-screen part.</summary>
    public static Vector2 ScreenCenter(this UISystem ui, Button b)
    {
        var r = ui.GetScreenRect(b.transform);
        var screen = ui.Screen;
        var on = r.Intersect(new ScreenRect(0, 0, screen.Width, screen.Height));
        return on.IsEmpty ? r.Center : on.Center;
    }
}
