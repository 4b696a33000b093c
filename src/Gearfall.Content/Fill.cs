using Gearfall.Engine;

namespace Gearfall.Content;

/// <summary>
/// Lets a scene builder hand what it makes to the behaviour fields that hold it, in the same expression that
/// makes it, so a panel, label or button is declared once, where it is laid out:
/// <code>
/// var dim = Modal(canvas, "PausePanel").Into(out ui.PausePanel);
/// Label(card, "Amount", "0", layout).Into(out ui.coinstext);
/// Button(grid, "Level" + n, ...).Into(out select.levelButtons[n - 1]);
/// </code>
/// A field of a behaviour, an array element or a local all work as the <c>out</c> target.
/// </summary>
internal static class Fill
{
    /// <summary>Stores the object the component sits on (a panel) into a <see cref="GameObject"/> field.</summary>
    public static T Into<T>(this T made, out GameObject? field) where T : Component
    {
        field = made.gameObject;
        return made;
    }

    /// <summary>Stores the component itself (a label, a button) into a field of its type.</summary>
    public static T Into<T>(this T made, out T? field) where T : Component
    {
        field = made;
        return made;
    }

    public static GameObject Into(this GameObject made, out GameObject? field)
    {
        field = made;
        return made;
    }

    /// <summary>
    /// Sets one field on each of several behaviours that share the object, such as the per-level settings
    /// that all write to the same start panel.
    /// </summary>
    public static T IntoEach<T, TOwner>(this T made, IEnumerable<TOwner> owners, Action<TOwner, T> set)
    {
        foreach (var owner in owners) set(owner, made);
        return made;
    }

    /// <summary>Appends to a list, for a field that holds several objects (a row of level buttons, the cards' titles).</summary>
    public static T AddTo<T>(this T made, List<T> list)
    {
        list.Add(made);
        return made;
    }
}
