using System.Numerics;

namespace Gearfall.Engine.UI;

/// <summary>
/// Root of a screen-space overlay: its children are laid out in reference pixels and drawn over the 3D
/// view. The reference resolution is scaled to the window by blending the width and height ratios
/// (<see cref="matchWidthOrHeight"/>: 0 follows the width, 1 the height), as a designer's canvas scaler
/// does. Higher <see cref="sortOrder"/> draws in front and takes the pointer first; a canvas inside
/// another canvas is part of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int sortOrder;
    public Vector2 referenceResolution = new(1920, 1080);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>False keeps one reference pixel per window pixel.</summary>
    public bool scaleWithScreenSize = true;

    internal int RegisterSerial;

    public override void OnEnable() => World.UI.Register(this);
    public override void OnDisable() => World.UI.Unregister(this);

    /// <summary>Window pixels per reference pixel for the given window size.</summary>
    public float ScaleFactorFor(int screenWidth, int screenHeight)
    {
        if (!scaleWithScreenSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(Math.Max(1, screenWidth) / referenceResolution.X);
        float lh = MathF.Log2(Math.Max(1, screenHeight) / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
    }

    public float scaleFactor => ScaleFactorFor(World.Screen.Width, World.Screen.Height);
}

/// <summary>Fades and locks a whole subtree: alpha multiplies down the tree, either flag switched off wins.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips the drawing and the pointer of its subtree to its own rectangle (scrolling strips).</summary>
public sealed class RectMask : Behaviour
{
}
