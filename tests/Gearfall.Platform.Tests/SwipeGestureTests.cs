/*
 * Feeds scripted mouse and touch strokes to the swipe recognizer and checks which events it
 * raises. Build makes a world with a headless input device and the recognizer in its scene,
 * Recorder turns the events into strings in the order they arrive, and Drag plays one stroke frame
 * by frame. Device state must be set before each frame, since the recognizer sees only what is
 * there when the frame runs.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Platform.Gestures;

namespace Gearfall.Platform.Tests;

public class SwipeGestureTests
{
    private sealed class Recorder
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Subscribes on construction, so it must be created before the stroke or the start event
        /// is lost.
        /// </summary>
        public Recorder(SwipeGestures g)
        {
            g.SwipeStarted += s => Seen.Add("start " + s.direction);
            g.Swiped += s => Seen.Add("swipe " + s.direction);
            g.SwipeEnded += s => Seen.Add("end " + s.direction);
        }
    }

    private static (World W, HeadlessInput Device, SwipeGestures G) Build()
    {
        var device = new HeadlessInput();
        var w = Kit.TestWorld.New(new WorldOptions { Input = device });
        SwipeGestures g = null!;
        w.Scenes.Add("test", world => g = world.CreateObject("Gestures").AddComponent(new SwipeGestures()));
        // The scene callback runs here and sets g, so loading has to come before the return.
        w.Scenes.LoadNow(0);
        return (w, device, g);
    }

    /// <summary>Presses at <paramref name="from"/>, moves evenly to <paramref name="to"/> over the frames, releases.</summary>
    private static void Drag(World w, HeadlessInput device, Vector2 from, Vector2 to, int frames, int finger = -1)
    {
        // A negative finger means the mouse. For touch the list is rebuilt each time, so lifting
        // the finger is simply an empty list, whereas the mouse keeps its position and only its
        // button goes up.
        void Put(Vector2 p, bool down)
        {
            if (finger < 0) { device.State.MousePosition = p; device.State.MouseButtons[0] = down; }
            else
            {
                device.State.Touches.Clear();
                if (down) device.State.Touches.Add((finger, p));
            }
        }
        Put(from, true);
        w.Frame(TestWorld.Frame);
        for (int i = 1; i <= frames; i++)
        {
            // The last step lands exactly on the end point. A 300-pixel stroke over 8 frames moves
            // 37.5 pixels a frame.
            Put(Vector2.Lerp(from, to, (float)i / frames), true);
            w.Frame(TestWorld.Frame);
        }
        Put(to, false);
        w.Frame(TestWorld.Frame);
        w.Frame(TestWorld.Frame);
    }

    /// <summary>
    /// Screen y grows downwards, so a negative dy is Up. In the last row 300 across beats 200 down,
    /// which gives Left.
    /// </summary>
    public static TheoryData<float, float, string> Strokes() => new()
    {
        { -300, 0, "Left" }, { 300, 0, "Right" }, { 0, -300, "Up" }, { 0, 300, "Down" },
        { -300, 200, "Left" },      // the longer axis decides
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_quick_drag_is_a_swipe_with_the_direction_of_its_longer_axis(float dx, float dy, string direction)
    {
        var (w, device, g) = Build();
        var rec = new Recorder(g);
        Drag(w, device, new Vector2(640, 360), new Vector2(640 + dx, 360 + dy), 8);
        Assert.Equal("start " + direction, rec.Seen[0]);
        Assert.Equal("end " + direction, rec.Seen[^1]);
        Assert.Single(rec.Seen, s => s.StartsWith("start"));
        // One start and one end are required, but any number of swipe events may come between
        // them.
        Assert.Contains(rec.Seen, s => s.StartsWith("swipe"));
        Assert.Equal(1, g.EndedCount);
    }

    /// <summary>
    /// The second row covers 300 pixels in 120 frames, 2.5 pixels a frame, so distance alone must
    /// not make a swipe.
    /// </summary>
    [Theory]
    [InlineData(30f, 8)]        // too short: a tap that wobbled
    [InlineData(300f, 120)]     // far, but a slow drag over two seconds
    public void Short_or_slow_strokes_are_not_swipes(float distance, int frames)
    {
        var (w, device, g) = Build();
        var rec = new Recorder(g);
        Drag(w, device, new Vector2(640, 360), new Vector2(640 - distance, 360), frames);
        // Only the end event is ruled out; a start may still be reported for a stroke that comes
        // to nothing.
        Assert.DoesNotContain(rec.Seen, s => s.StartsWith("end"));
        Assert.Equal(0, g.EndedCount);
    }

    [Fact]
    public void A_finger_swipes_like_the_mouse_and_the_thresholds_follow_the_window_height()
    {
        var (w, device, g) = Build();
        var rec = new Recorder(g);
        Drag(w, device, new Vector2(640, 360), new Vector2(340, 360), 8, finger: 3);
        Assert.Equal("end Left", rec.Seen[^1]);

        // The same 80-pixel flick is a swipe in a small window and too short in a tall one.
        rec.Seen.Clear();
        // 80 pixels are about 13% of a height of 600 but under 4% of 2160, so the same stroke
        // falls on either side of the threshold. The height is changed between strokes, with no
        // new recognizer.
        w.Screen.Height = 600;
        Drag(w, device, new Vector2(640, 300), new Vector2(560, 300), 4);
        Assert.Contains("end Left", rec.Seen);
        rec.Seen.Clear();
        w.Screen.Height = 2160;
        Drag(w, device, new Vector2(640, 300), new Vector2(560, 300), 4);
        Assert.DoesNotContain("end Left", rec.Seen);
    }
}
