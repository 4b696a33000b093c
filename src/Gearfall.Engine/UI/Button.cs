using System.Numerics;

namespace Gearfall.Engine.UI;

public enum ButtonState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A pressable widget. A press that is released over the same button is a click, which fires
/// <see cref="onClick"/>'s bindings in order. The state colours tint <see cref="targetGraphic"/> (the Image on
/// the same object unless set) and a press shrinks the drawing briefly by <see cref="pressScale"/>.
/// A non-interactable button still covers what lies behind it; it just does nothing.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public BindingList onClick = new();
    public BindingList onPointerDown = new();
    public BindingList onPointerUp = new();

    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Seconds of real time a colour change takes.</summary>
    public float fadeDuration = 0.1f;
    /// <summary>Drawn scale while pressed; 1 for no punch.</summary>
    public float pressScale = 0.94f;
    public float punchDuration = 0.06f;

    internal bool Hovered;
    internal int PressCount;
    private ButtonState _state;
    private bool _visualStarted;
    private Color _fromTint = Color.White;
    private float _changeTime, _punchFrom = 1f, _punchTime = float.NegativeInfinity;

    public bool IsPressed => PressCount > 0;
    public ButtonState CurrentState => _state;

    /// <summary>Fires the click bindings as a tap would, when the button is usable.</summary>
    public void Click()
    {
        if (isActiveAndEnabled && World.UI.IsInteractable(this)) onClick.Invoke();
    }

    private Color ColorOf(ButtonState s) => s switch
    {
        ButtonState.Highlighted => highlightedColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Disabled => disabledColor,
        _ => normalColor,
    };

    private Color TintAt(float now)
    {
        float t = fadeDuration <= 0f ? 1f : (now - _changeTime) / fadeDuration;
        return Color.Lerp(_fromTint, ColorOf(_state), t);
    }

    /// <summary>Moves the look towards the state the pointer and the interactable flags ask for.</summary>
    internal void UpdateVisual(bool usable, float now)
    {
        var want = !usable ? ButtonState.Disabled : PressCount > 0 ? ButtonState.Pressed : Hovered ? ButtonState.Highlighted : ButtonState.Normal;
        if (!_visualStarted)
        {
            _visualStarted = true;
            _state = want;
            _fromTint = ColorOf(want);
            _changeTime = now;
        }
        else if (want != _state)
        {
            _fromTint = TintAt(now);
            _state = want;
            _changeTime = now;
        }
        targetGraphic ??= GetComponent<Image>();
        if (targetGraphic != null) targetGraphic.Tint = TintAt(now);
    }

    internal float PunchAt(float now)
    {
        float target = PressCount > 0 ? pressScale : 1f;
        float t = punchDuration <= 0f ? 1f : (now - _punchTime) / punchDuration;
        return MathUtil.Lerp(_punchFrom, target, t);
    }

    internal void ChangePress(int delta, float now)
    {
        _punchFrom = PunchAt(now);
        _punchTime = now;
        PressCount = Math.Max(0, PressCount + delta);
    }

    protected internal override void OnCloned(Component original)
    {
        PressCount = 0;
        Hovered = false;
        _visualStarted = false;
    }
}

/// <summary>One pointer (the mouse is finger 0) as a widget's own pointer handlers see it.</summary>
public readonly record struct PointerEvent(int fingerId, Vector2 position, Vector2 delta);

/// <summary>Widgets with their own pointer logic (hold buttons, touch pads) implement these on a component.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
/// <summary>Called each frame a pointer that went down on the object moves.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }
