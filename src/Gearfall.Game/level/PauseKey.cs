using Gearfall.Engine.Scripting;
using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// P pauses and resumes on the desktop by pressing whichever of the pause and resume buttons is on
/// screen, so the key follows exactly the rules of the buttons (no pause during results or the intro lock).
/// </summary>
public class PauseKey : Behaviour
{
    public Key key = Key.P;

    public override void Update()
    {
        if (!Input.GetKeyDown(key)) return;
        var button = World.UI.FindClickable(nameof(UIController.PauseGame)) ?? World.UI.FindClickable(nameof(UIController.ResumeGame));
        button?.Click();
    }
}
