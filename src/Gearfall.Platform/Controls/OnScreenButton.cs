using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Platform.Controls;

/// <summary>
/// An on-screen driving button: while held it sets its named input. It is held either through a widget's
/// pointer events (bind <see cref="PointerDown"/> and <see cref="PointerUp"/>) or, without a widget, by any
/// touch or mouse press inside its screen area. It is read while input is sampled, so a touch in its area
/// reaches the car in the same frame, like a key.
/// </summary>
public sealed class OnScreenButton : Behaviour, IInputFeed
{
    public string inputName = DrivingInputNames.Throttle;
    public float value = 1f;

    /// <summary>Screen area in fractions of the window (origin top-left); a zero width means widget events only.</summary>
    public float areaX, areaY, areaWidth, areaHeight;

    private bool _pointerHeld;

    /// <summary>Held this frame, by the widget or by a touch in the area.</summary>
    public bool isPressed { get; private set; }

    public void PointerDown() => _pointerHeld = true;
    public void PointerUp() => _pointerHeld = false;

    public void SetArea(float x, float y, float width, float height)
    {
        areaX = x; areaY = y; areaWidth = width; areaHeight = height;
    }

    public override void OnEnable() => Input.AddFeed(this);

    // A finger leaving the screen or the window losing the widget would otherwise leave the input stuck on.
    public override void OnDisable()
    {
        Input.RemoveFeed(this);
        _pointerHeld = false;
        isPressed = false;
    }

    public void Feed(InputSystem input)
    {
        isPressed = _pointerHeld || TouchedInArea();
        if (isPressed) input.Feed(inputName, Math.Clamp(value, 0f, 1f));
    }

    private bool TouchedInArea()
    {
        if (areaWidth <= 0f || areaHeight <= 0f) return false;
        var screen = World.Screen;
        float x0 = areaX * screen.Width, y0 = areaY * screen.Height;
        float x1 = x0 + areaWidth * screen.Width, y1 = y0 + areaHeight * screen.Height;
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            Vector2 p = t.position;
            if (p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1) return true;
        }
        return false;
    }
}

/// <summary>Wiring of on-screen driving buttons to the engine's UI buttons.</summary>
public static class OnScreenButtons
{
    /// <summary>Makes a UI button hold a named driving input while it is pressed.</summary>
    public static OnScreenButton HoldInput(this Gearfall.Engine.UI.Button button, string inputName, float value = 1f)
    {
        var hold = button.gameObject.AddComponent(new OnScreenButton { inputName = inputName, value = value });
        button.onPointerDown.Add(hold, nameof(OnScreenButton.PointerDown));
        button.onPointerUp.Add(hold, nameof(OnScreenButton.PointerUp));
        return hold;
    }
}
