/*
 * Helpers for UI tests: a behaviour that logs handler calls as strings in call order, and static
 * functions that drive a headless world's mouse by writing to its shared input state. A press and
 * a release each run one frame, so a tap spans two. Moving only sets the position and leaves
 * running a frame to the caller.
 */
using System.Numerics;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Tests.UI;

/// <summary>Records the button handlers a test's widgets call.</summary>
internal sealed class Recorder : Behaviour
{
    public readonly List<string> Calls = new();
    public void Hit(string what) => Calls.Add(what);
    public void Level(int n) => Calls.Add("level " + n);
    public void Down() => Calls.Add("down");
    public void Up() => Calls.Add("up");
}

internal static class Pointer
{
    /// <summary>
    /// The cast throws if the world's input backend is not the headless one.
    /// </summary>
    public static InputFrame State(World w) => ((HeadlessInput)w.Input.Backend).State;

    public static void MoveTo(World w, Vector2 p) => State(w).MousePosition = p;

    public static void Down(World w, Vector2 p)
    {
        var s = State(w);
        s.MousePosition = p;
        s.MouseButtons[0] = true;
        w.Run(1);
    }

    public static void Up(World w, Vector2 p)
    {
        var s = State(w);
        s.MousePosition = p;
        s.MouseButtons[0] = false;
        w.Run(1);
    }

    /// <summary>A tap as the scripted runner makes it: press for one frame, release the next.</summary>
    public static void Tap(World w, Vector2 p)
    {
        Down(w, p);
        Up(w, p);
    }

    public static Vector2 CenterOf(Component c) => c.World.UI.GetScreenRect(c.transform).Center;
}
