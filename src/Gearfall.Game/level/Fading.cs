using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game;

/// <summary>A fade panel: toggles its open/close tween once at start and whenever <see cref="FadeInOut"/> is called.</summary>
public class Fading : Behaviour
{
    public OpenCloseTween? openCloseTween;

    public override void Start() => FadeInOut();

    public void FadeInOut()
    {
        if (!openCloseTween.IsAlive())
        {
            Log.Once($"fading-no-tween:{gameObject.name}", LogLevel.Warning, $"Fading on {gameObject.name} has no open/close tween.");
            return;
        }
        openCloseTween!.Toggle();
    }
}
