using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game;

/// <summary>Entrance animation of a menu item: <see cref="PlayAnim"/> toggles the open/close tween on its object.</summary>
public class PlayUIAnim : Behaviour
{
    /// <summary>Seconds the callers wait before calling <see cref="PlayAnim"/>; staggers a menu's items.</summary>
    public float delay;

    public void PlayAnim()
    {
        var tween = GetComponent<OpenCloseTween>();
        if (tween == null)
        {
            Log.Once($"playuianim-no-tween:{gameObject.name}", LogLevel.Warning, $"PlayUIAnim on {gameObject.name} has no open/close tween.");
            return;
        }
        tween.Toggle();
    }
}
