/*
 * Checks which widget receives a pointer event and how widgets react to it. Tests build a small
 * canvas, drive it through the Pointer helper in window pixels, and read the ordered list of calls
 * that a Recorder or Pad collected. The press decides the target: the later release goes to the
 * widget that was pressed, and a click follows only if the release also lands on it. The order of
 * Down and Up calls therefore matters, and a second Down without an Up counts as holding or
 * dragging.
 */
using System.Numerics;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>Two overlapping buttons, A then B (B in front), and whatever the case adds.</summary>
    private static (World W, Recorder Rec, Vector2 Overlap) Overlapping(string setup)
    {
        Recorder rec = null!;
        Button a = null!, b = null!;
        var w = TestWorld.Create(world =>
        {
            rec = world.CreateObject("rec").AddComponent<Recorder>();
            var canvas = UIBuilder.Canvas(world);
            // In reference pixels from the centre, A spans -300 to 100 and B spans -100 to 300, so
            // they share the middle 200.
            a = UIBuilder.Button(canvas, "A", "A", rec, "Hit", "A", Layout.Center(400, 200, -100, 0));
            b = UIBuilder.Button(canvas, "B", "B", rec, "Hit", "B", Layout.Center(400, 200, 100, 0));
            switch (setup)
            {
                case "B inactive": b.gameObject.SetActive(false); break;
                // Differs from the inactive case: the button still takes part in the hit test and
                // stops the tap, but does not click.
                case "B not interactable": b.interactable = false; break;
                case "B group not interactable": b.gameObject.AddComponent(new CanvasGroup { interactable = false }); break;
                case "B group lets the pointer through": b.gameObject.AddComponent(new CanvasGroup { blocksRaycasts = false }); break;
                case "covering image": UIBuilder.Panel(canvas, "Cover", Layout.Fill, Color.Clear); break;
                case "covering image not a raycast target": UIBuilder.Panel(canvas, "Cover", Layout.Fill, Color.Black).raycastTarget = false; break;
                // The cover is created last in both canvas cases, so sort order alone decides
                // whether it is in front.
                case "cover on a lower canvas": UIBuilder.Panel(UIBuilder.Canvas(world, "Low", sortOrder: -1), "Cover", Layout.Fill, Color.Black); break;
                case "cover on a higher canvas": UIBuilder.Panel(UIBuilder.Canvas(world, "High", sortOrder: 1), "Cover", Layout.Fill, Color.Black); break;
            }
        });
        // The centre of a 1280 by 720 window, inside the strip the two buttons share.
        return (w, rec, new Vector2(640, 360));
    }

    [Theory]
    [InlineData("none", "B")]
    [InlineData("B inactive", "A")]
    [InlineData("B not interactable", null)]          // it still covers A, as the player sees it
    [InlineData("B group not interactable", null)]
    [InlineData("B group lets the pointer through", "A")]
    [InlineData("covering image", null)]             // even a transparent one
    [InlineData("covering image not a raycast target", "B")]
    [InlineData("cover on a lower canvas", "B")]
    [InlineData("cover on a higher canvas", null)]
    public void Tap_goes_to_the_front_most_widget(string setup, string? clicked)
    {
        var (w, rec, p) = Overlapping(setup);
        Pointer.Tap(w, p);
        // A null expectation means that nothing at all was clicked, not that some other widget
        // was.
        Assert.Equal(clicked == null ? Array.Empty<string>() : new[] { clicked }, rec.Calls);
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_button()
    {
        Recorder rec = null!;
        Button ok = null!, other = null!;
        var w = TestWorld.Create(world =>
        {
            rec = world.CreateObject("rec").AddComponent<Recorder>();
            var canvas = UIBuilder.Canvas(world);
            ok = UIBuilder.Button(canvas, "Ok", "OK", rec, "Hit", "first", Layout.Center(300, 100, 0, 200));
            ok.onClick.Add(rec, "Level", 7);
            ok.onPointerDown.Add(rec, "Down");
            ok.onPointerUp.Add(rec, "Up");
            other = UIBuilder.Button(canvas, "Other", "", rec, "Hit", "other", Layout.Center(300, 100, 0, -200));
        });
        var onOk = Pointer.CenterOf(ok);
        var onOther = Pointer.CenterOf(other);

        Pointer.Down(w, onOk);
        // The press alone fires only the down binding; the click bindings wait for the release.
        Assert.Equal(new[] { "down" }, rec.Calls);
        Assert.True(ok.IsPressed);
        Pointer.Up(w, onOk);
        Assert.Equal(new[] { "down", "up", "first", "level 7" }, rec.Calls); // bindings in the order bound

        rec.Calls.Clear();
        Pointer.Down(w, onOk);
        // The release still reaches Ok, which was pressed, so its up binding runs although the
        // pointer is over Other.
        Pointer.Up(w, onOther); // dragged off: no click anywhere
        Pointer.Down(w, new Vector2(5, 5));
        Pointer.Up(w, onOk);    // pressed outside: no click
        // One down and one up, both from the first drag; the press at 5, 5 hit no button, so the
        // release over Ok adds nothing.
        Assert.Equal(new[] { "down", "up" }, rec.Calls);
    }

    [Fact]
    public void Release_reaches_a_button_hidden_while_held()
    {
        Recorder rec = null!;
        Button hold = null!;
        var w = TestWorld.Create(world =>
        {
            rec = world.CreateObject("rec").AddComponent<Recorder>();
            hold = UIBuilder.Button(UIBuilder.Canvas(world), "Hold", "", rec, "Hit", "click");
            hold.onPointerDown.Add(rec, "Down");
            hold.onPointerUp.Add(rec, "Up");
        });
        var p = Pointer.CenterOf(hold);
        Pointer.Down(w, p);
        // Hiding takes the button out of the hit test, so the release can reach it only because
        // the press is remembered. Without that, a control held down would stay pressed.
        hold.gameObject.SetActive(false);
        Pointer.Up(w, p);
        // There is no click entry: a hidden button gets its release but does not count as clicked.
        Assert.Equal(new[] { "down", "up" }, rec.Calls);
        Assert.False(hold.IsPressed);
    }

    [Fact]
    public void Pointer_handlers_get_down_drag_up_and_click()
    {
        Pad pad = null!;
        var w = TestWorld.Create(world =>
        {
            var img = UIBuilder.Panel(UIBuilder.Canvas(world), "Pad", Layout.Fill, Color.Clear);
            pad = img.gameObject.AddComponent<Pad>();
        });
        Pointer.Down(w, new Vector2(100, 100));
        // The pointer is still down, so this call is a move: the drag reports 120 - 100 = 20
        // pixels. The click still follows, as the release is on the same widget.
        Pointer.Down(w, new Vector2(120, 100));
        Pointer.Up(w, new Vector2(120, 100));
        Assert.Equal(new[] { "down", "drag 20", "up", "click" }, pad.Calls);
        Assert.True(w.UI.IsPointerOverUI(new Vector2(1, 1)));
    }

    private sealed class Pad : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEvent e) => Calls.Add("down");
        public void OnPointerUp(PointerEvent e) => Calls.Add("up");
        public void OnPointerClick(PointerEvent e) => Calls.Add("click");
        public void OnDrag(PointerEvent e) => Calls.Add($"drag {e.delta.X}");
    }

    [Fact]
    public void Button_looks_follow_hover_press_and_interactable()
    {
        Button b = null!;
        Image img = null!;
        var w = TestWorld.Create(world =>
        {
            b = UIBuilder.Button(UIBuilder.Canvas(world), "B", "", null, null);
            // Colours must change at once; with a fade the checks below would read a value partway
            // between two looks.
            b.fadeDuration = 0f;
            img = (Image)b.targetGraphic!;
        });
        var cmds = new List<UIDrawCommand>();
        // Rebuilds the list on each call, so cmds always holds the latest look; the width check
        // below reads the list left by the call just before it.
        Color Drawn() { w.UI.BuildDrawList(cmds); return cmds[0].Color; }
        var baseColor = img.color;

        Assert.Equal(baseColor, Drawn());
        Pointer.MoveTo(w, Pointer.CenterOf(b));
        // Moving the pointer is followed by a frame so that the hover shows in the tint.
        w.Run(1);
        Assert.Equal(baseColor.r * 0.96f, Drawn().r, 4);
        Pointer.Down(w, Pointer.CenterOf(b));
        Pointer.Down(w, Pointer.CenterOf(b)); // held a frame longer: the punch has begun
        Assert.True(Drawn().r < baseColor.r * 0.8f);
        Assert.True(cmds[0].Width < w.UI.GetScreenRect(b.transform).Width); // press punch, drawing only
        Pointer.Up(w, Pointer.CenterOf(b));
        b.interactable = false;
        // No frame runs after interactable changes, so the disabled look must be worked out when
        // the list is built.
        Assert.Equal(0.5f, Drawn().a, 3);
    }
}
