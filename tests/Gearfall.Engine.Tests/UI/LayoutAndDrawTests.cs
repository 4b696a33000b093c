/*
 * Checks where widgets land on screen and which draw commands they produce. Each world test builds
 * a canvas in the scene callback, then reads either GetScreenRect or the list filled by
 * BuildDrawList, without running frames in between. Layout offsets are in reference pixels with y
 * pointing up, while screen rectangles and draw commands are in window pixels with y pointing
 * down, so most expected numbers come from converting one to the other. The fill geometry test
 * needs no world and works on bare draw commands.
 */
using Gearfall.Engine.Scripting;
using System.Numerics;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Tests.UI;

public class LayoutAndDrawTests
{
    /// <summary>
    /// The scale is the window size over a 1920 by 1080 reference. In the first three rows both
    /// axes give the same ratio, so the match value has no effect; at 1280 by 1024 they differ,
    /// 1280 / 1920 for width and 1024 / 1080 for height, and match picks between them.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(2560, 1440, 0.5f, 4f / 3f)]
    [InlineData(1280, 1024, 0f, 2f / 3f)]          // follows the width
    [InlineData(1280, 1024, 1f, 1024f / 1080f)]    // follows the height
    public void Canvas_scales_reference_pixels_to_the_window(int width, int height, float match, float scale)
    {
        Image topLeft = null!, bottomRight = null!, inset = null!;
        var w = TestWorld.Create(world =>
        {
            world.Screen.Width = width;
            world.Screen.Height = height;
            var canvas = UIBuilder.Canvas(world);
            canvas.matchWidthOrHeight = match;
            topLeft = UIBuilder.Panel(canvas, "TL", Layout.TopLeft(200, 100, 20, -20), Color.Red);
            bottomRight = UIBuilder.Panel(canvas, "BR", Layout.BottomRight(300, 50, -10, 10), Color.Red);
            inset = UIBuilder.Panel(canvas, "Inset", Layout.Stretch(40, 30, 20, 10), Color.Red);
        });
        AssertRect(w.UI.GetScreenRect(topLeft.transform), 20 * scale, 20 * scale, 200 * scale, 100 * scale);
        // The offset of -10, 10 moves the panel inwards from the corner, so its left edge is 300 +
        // 10 from the right and its top edge 50 + 10 from the bottom.
        AssertRect(w.UI.GetScreenRect(bottomRight.transform), width - 310 * scale, height - 60 * scale, 300 * scale, 50 * scale);
        // The four insets act as left 40, bottom 30, right 20 and top 10: y starts at the top
        // inset, and the size loses 40 + 20 across and 30 + 10 down.
        AssertRect(w.UI.GetScreenRect(inset.transform), 40 * scale, 10 * scale, width - 60 * scale, height - 40 * scale);
    }

    private static void AssertRect(ScreenRect r, float x, float y, float width, float height)
    {
        bool near = MathF.Abs(r.X - x) < 0.01f && MathF.Abs(r.Y - y) < 0.01f && MathF.Abs(r.Width - width) < 0.01f && MathF.Abs(r.Height - height) < 0.01f;
        Assert.True(near, $"expected ({x}, {y}, {width} x {height}), got {r}");
    }

    [Fact]
    public void Scale_and_rotation_act_about_the_pivot_and_reach_the_children()
    {
        RectTransform parent = null!;
        Image child = null!;
        var w = TestWorld.Create(world =>
        {
            world.Screen.Width = 1920; world.Screen.Height = 1080;
            var canvas = UIBuilder.Canvas(world);
            parent = UIBuilder.Object(canvas, "Group", Layout.Center(400, 200));
            child = UIBuilder.Panel(parent, "Child", Layout.Fill, Color.White);
        });
        parent.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        var r = w.UI.GetScreenRect(child.transform);
        // Half of 400 by 200 is 200 by 100; centred on 960, 540 that starts at 860, 490.
        Assert.Equal(new ScreenRect(860, 490, 200, 100), r);

        parent.transform.localScale = Vector3.One;
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // a quarter turn anticlockwise
        var cmds = new List<UIDrawCommand>();
        w.UI.BuildDrawList(cmds);
        // Only the child draws: the group has a transform but no graphic.
        var c = Assert.Single(cmds);
        // The sign flips because the transform turns anticlockwise for positive angles and the
        // draw command turns clockwise.
        Assert.Equal(-90f, c.Rotation, 2);
        Assert.Equal(new Vector2(960, 540), c.Center);
        Assert.Equal(400f, c.Width, 2);
        // The command keeps the unrotated 400 width plus an angle, while the screen rectangle is
        // the box around the turned shape, so width and height swap.
        var bounds = w.UI.GetScreenRect(child.transform);
        Assert.Equal(200f, bounds.Width, 2);
        Assert.Equal(400f, bounds.Height, 2);
    }

    [Fact]
    public void Draw_list_runs_back_to_front_with_fill_alpha_and_scaled_text()
    {
        Image bar = null!, front = null!, back = null!, hidden = null!;
        Text label = null!;
        CanvasGroup group = null!;
        var w = TestWorld.Create(world =>
        {
            // Created first but with the higher sort order, so the order check below shows that
            // sorting decides, not creation.
            var top = UIBuilder.Canvas(world, "Top", sortOrder: 5);
            front = UIBuilder.Panel(top, "Front", Layout.Fill, Color.Red);
            var canvas = UIBuilder.Canvas(world, "Main");
            back = UIBuilder.Panel(canvas, "Back", Layout.Fill, Color.Blue);
            bar = UIBuilder.Filled(back, "Bar", Layout.Center(1000, 100), Color.Green, FillMethod.Horizontal, 0.25f, origin: 1);
            group = back.gameObject.AddComponent(new CanvasGroup { alpha = 0.5f });
            label = UIBuilder.Text(back, "Label", "Hi", Layout.Center(400, 100), fontSize: 36);
            hidden = UIBuilder.Panel(canvas, "Hidden", Layout.Fill, Color.Gray, active: false);
        });
        var cmds = new List<UIDrawCommand>();
        w.UI.BuildDrawList(cmds);

        // Back, bar, label, then front: a parent comes before its children, and the inactive panel
        // gives no command.
        Assert.Equal(new[] { UIDrawKind.Rect, UIDrawKind.Rect, UIDrawKind.Text, UIDrawKind.Rect }, cmds.Select(c => c.Kind));
        Assert.Equal(Color.Blue.WithAlpha(0.5f), cmds[0].Color);
        Assert.Equal(Color.Red, cmds[3].Color); // the higher canvas comes last
        var fill = cmds[1];
        Assert.Equal(FillMethod.Horizontal, fill.Fill);
        Assert.Equal(0.25f, fill.FillAmount);
        var part = fill.FilledPart();
        Assert.Equal(fill.Width * 0.25f, part.W, 3);
        Assert.Equal(fill.X + fill.Width * 0.75f, part.X, 3); // filled from the right
        // The window here scales the canvas by 2/3, so size 36 is drawn at 24.
        Assert.Equal(36f * 2f / 3f, cmds[2].FontSize, 3);
        Assert.Equal("Hi", cmds[2].Text);

        bar.fillAmount = 0f;
        group.alpha = 1f;
        w.UI.BuildDrawList(cmds);
        // An empty fill gives no command at all. The same list is passed again, and the next check
        // relies on it being refilled from the start, not appended to.
        Assert.DoesNotContain(cmds, c => c.Fill == FillMethod.Horizontal);
        Assert.Equal(Color.Blue, cmds[0].Color);
    }

    [Fact]
    public void Radial_and_vertical_fills_give_the_visible_part()
    {
        var v = new UIDrawCommand { X = 0, Y = 0, Width = 10, Height = 100, Fill = FillMethod.Vertical, FillAmount = 0.25f };
        // A vertical fill with the default origin grows from the bottom: a quarter of 100 is 25,
        // so the visible part starts at y = 75.
        Assert.Equal((0f, 75f, 10f, 25f), (v.FilledPart().X, v.FilledPart().Y, v.FilledPart().W, v.FilledPart().H));
        var r = new UIDrawCommand { Fill = FillMethod.Radial360, FillAmount = 0.25f, FillOrigin = 2, FillClockwise = true };
        // Origin 2 starts at 270 degrees and a quarter is 90 more: clockwise adds it to reach 360,
        // anticlockwise subtracts it to reach 180.
        Assert.Equal((270f, 360f), r.RadialSweep());
        r.FillClockwise = false;
        Assert.Equal((270f, 180f), r.RadialSweep());
    }

    [Fact]
    public void Mask_clips_drawing_and_pointer_of_its_subtree()
    {
        Image strip = null!;
        Button inside = null!, outside = null!;
        Recorder rec = null!;
        var w = TestWorld.Create(world =>
        {
            world.Screen.Width = 1920; world.Screen.Height = 1080;
            rec = world.CreateObject("rec").AddComponent<Recorder>();
            var canvas = UIBuilder.Canvas(world);
            strip = UIBuilder.Panel(canvas, "Strip", Layout.Center(400, 200), Color.Gray);
            strip.gameObject.AddComponent<RectMask>();
            inside = UIBuilder.Button(strip, "In", "", rec, "Hit", "in", Layout.Center(100, 100));
            // The strip reaches 200 either side of its centre, so a button centred 600 to the
            // right lies wholly outside the mask.
            outside = UIBuilder.Button(strip, "Out", "", rec, "Hit", "out", Layout.Center(100, 100, 600, 0));
        });
        var cmds = new List<UIDrawCommand>();
        w.UI.BuildDrawList(cmds);
        // The first command is the strip that carries the mask, so only its descendants are
        // checked for clipping.
        Assert.All(cmds.Skip(1), c => Assert.True(c.Clip));
        Assert.Equal(400f, cmds[1].ClipWidth, 2);
        Pointer.Tap(w, Pointer.CenterOf(outside));
        Pointer.Tap(w, Pointer.CenterOf(inside));
        Assert.Equal(new[] { "in" }, rec.Calls);
        // The search for a clickable button respects the mask too, not just real taps.
        Assert.Null(w.UI.FindClickable("Hit", null, "out"));
    }
}
