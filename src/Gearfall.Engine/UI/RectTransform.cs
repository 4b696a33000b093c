using System.Numerics;

namespace Gearfall.Engine.UI;

/// <summary>
/// Layout of a UI object inside its parent's rectangle, in reference pixels of its canvas.
/// Convention (as in the editor): (0, 0) is the parent's bottom-left corner, (1, 1) its top-right, y grows
/// upwards. The anchors mark a point or region of the parent; <see cref="anchoredPosition"/> moves the
/// <see cref="pivot"/> away from the anchors' reference point; <see cref="sizeDelta"/> is the size beyond
/// the anchored region (the plain size for point anchors). Scale and rotation (about z) come from the
/// object's Transform and act about the pivot.
/// <see cref="anchoredPosition"/> is the x and y of the Transform's localPosition, so position tweens and
/// code that moves the local position move the widget.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max) { anchorMin = min; anchorMax = max; }

    /// <summary>Stretches over the whole parent with insets (reference pixels) from its edges.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(bottom + top));
        anchoredPosition = new((left - right) / 2f, (bottom - top) / 2f);
    }

    /// <summary>Window-pixel rectangle (origin top-left) as last laid out; see <see cref="UISystem.GetScreenRect"/>.</summary>
    public ScreenRect ScreenRect => World.UI.GetScreenRect(this);
}

/// <summary>An axis-aligned rectangle in window pixels, origin at the top-left corner, y down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override string ToString() => $"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})";
}

/// <summary>
/// A readable way to give a widget its anchors, pivot, position and size, in reference pixels with y up.
/// Point layouts put anchors and pivot at the same spot of the parent, so (x, y) is the offset of that
/// spot: <c>Layout.TopRight(200, 80, -20, -20)</c> sits 20 pixels in from the parent's top-right corner.
/// </summary>
public readonly record struct Layout(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Anchors and pivot at (ax, ay) of the parent, a fixed size, offset by (x, y).</summary>
    public static Layout At(float ax, float ay, float width, float height, float x = 0, float y = 0) =>
        new(new(ax, ay), new(ax, ay), new(ax, ay), new(x, y), new(width, height));

    public static Layout Center(float width, float height, float x = 0, float y = 0) => At(0.5f, 0.5f, width, height, x, y);
    public static Layout TopLeft(float width, float height, float x = 0, float y = 0) => At(0, 1, width, height, x, y);
    public static Layout Top(float width, float height, float x = 0, float y = 0) => At(0.5f, 1, width, height, x, y);
    public static Layout TopRight(float width, float height, float x = 0, float y = 0) => At(1, 1, width, height, x, y);
    public static Layout Left(float width, float height, float x = 0, float y = 0) => At(0, 0.5f, width, height, x, y);
    public static Layout Right(float width, float height, float x = 0, float y = 0) => At(1, 0.5f, width, height, x, y);
    public static Layout BottomLeft(float width, float height, float x = 0, float y = 0) => At(0, 0, width, height, x, y);
    public static Layout Bottom(float width, float height, float x = 0, float y = 0) => At(0.5f, 0, width, height, x, y);
    public static Layout BottomRight(float width, float height, float x = 0, float y = 0) => At(1, 0, width, height, x, y);

    /// <summary>The whole parent.</summary>
    public static Layout Fill => Stretch(0, 0, 0, 0);

    /// <summary>The whole parent less insets from its edges.</summary>
    public static Layout Stretch(float left, float bottom, float right, float top) =>
        new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new((left - right) / 2f, (bottom - top) / 2f), new(-(left + right), -(bottom + top)));

    /// <summary>A region of the parent given as fractions (0..1, y up), with no extra size.</summary>
    public static Layout Region(float xMin, float yMin, float xMax, float yMax) =>
        new(new(xMin, yMin), new(xMax, yMax), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>A full-width strip along the top of the parent, <paramref name="height"/> tall.</summary>
    public static Layout TopStrip(float height, float y = 0) =>
        new(new(0, 1), new(1, 1), new(0.5f, 1), new(0, y), new(0, height));

    /// <summary>A full-width strip along the bottom of the parent.</summary>
    public static Layout BottomStrip(float height, float y = 0) =>
        new(new(0, 0), new(1, 0), new(0.5f, 0), new(0, y), new(0, height));

    public void ApplyTo(RectTransform rt)
    {
        rt.anchorMin = AnchorMin;
        rt.anchorMax = AnchorMax;
        rt.pivot = Pivot;
        rt.sizeDelta = Size;
        rt.anchoredPosition = Position;
    }
}
