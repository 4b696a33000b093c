using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game;

/// <summary>Replays the tweens of its object on every activation: position, rotation, scale, then the open/close tween.</summary>
public class AnimateOnEnable : Behaviour
{
    // Set by the scene builders, not by game code.
    internal bool _playPosition;
    internal bool _playRotation;
    internal bool _playScale;
    internal bool _playOpenClose;

    public override void OnEnable()
    {
        if (_playPosition) Replay(GetComponent<PositionTween>(), "position");
        if (_playRotation) Replay(GetComponent<RotationTween>(), "rotate");
        if (_playScale) Replay(GetComponent<ScaleTween>(), "scale");
        if (_playOpenClose)
        {
            // The object has just become active, so its panel opens: play the opening from the closed look.
            var panel = GetComponent<OpenCloseTween>();
            if (panel != null) panel.OpenFromStart();
            else Missing("open/close");
        }
    }

    private void Replay(Tween? tween, string line)
    {
        if (tween == null) { Missing(line); return; }
        tween.ResetToBeginning();
        tween.PlayForward();
        tween.enabled = true;
        Log.Info(line);
    }

    private void Missing(string kind) =>
        Log.Once($"animateonenable-{kind}:{gameObject.name}", LogLevel.Warning, $"AnimateOnEnable on {gameObject.name} has no {kind} tween.");
}
