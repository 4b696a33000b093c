using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>
/// Makes a page arrow of the showroom's thumbnail strip repeat while it is held. A tap is the arrow button's own
/// click (one page); a finger that stays down past <see cref="repeatDelay"/> turns a page every
/// <see cref="repeatInterval"/> of real time until it lifts, and that lift is not also a tap.
/// Stepping once per frame, as a bare hold would, flips through every page before the finger can let go and plays
/// the click sound sixty times a second; the log gets a line per step, not per frame.
/// </summary>
public class ButtonHold : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The arrow to the next page; otherwise the arrow to the previous one.</summary>
    public bool Right;
    public bool ispressed;
    /// <summary>Seconds of real time a press lasts before it repeats, then between repeats.</summary>
    public float repeatDelay = 0.45f, repeatInterval = 0.3f;
    public CarSelectionController? controller;

    private float _nextStep;
    private bool _repeated;
    private Button? _muted;

    public void OnPointerDown(PointerEvent e)
    {
        ispressed = true;
        _repeated = false;
        _nextStep = World.Time.unscaledTime + repeatDelay;
    }

    public void OnPointerUp(PointerEvent e)
    {
        ispressed = false;
        // The release of a hold that already turned pages would click once more: the arrow sits that click out.
        if (_repeated && GetComponent<Button>() is { enabled: true } button)
        {
            button.enabled = false;
            _muted = button;
        }
        _repeated = false;
    }

    public override void OnDisable()
    {
        // A hidden arrow gets no release; it must not go on turning pages when it shows again.
        ispressed = false;
        _repeated = false;
        Unmute();
    }

    public override void Update()
    {
        Unmute();
        if (!ispressed || World.Time.unscaledTime < _nextStep) return;
        var target = controller ??= FindObjectOfType<CarSelectionController>();
        if (target == null) return;
        _repeated = true;
        _nextStep = World.Time.unscaledTime + repeatInterval;
        if (Right) target.RightButton(); else target.LeftButton();
        Log.Info("Pressed");
    }

    private void Unmute()
    {
        if (_muted == null) return;
        if (_muted.IsAlive()) _muted.enabled = true;
        _muted = null;
    }
}
