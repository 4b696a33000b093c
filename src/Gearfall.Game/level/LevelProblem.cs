using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>
/// The panel that tells the player a level cannot be played (its file is broken or it does not exist),
/// instead of leaving them in an empty or half-built world. It stops the run; its buttons lead away.
/// </summary>
public class LevelProblem : Behaviour
{
    public GameObject? panel;
    public Text? messageText;
    public GameManagerScript? gm;
    public UIController? ui;

    public void Show(string message)
    {
        if (messageText != null) messageText.text = message;
        panel?.SetActive(true);
        if (gm != null)
        {
            gm.allowTimer = false;
            // Nothing may end this run any more: the level is not there to be won or lost.
            gm.ended = true;
        }
        ui?.InGameUI?.SetActive(false);
        ui?.levelStartPanel?.SetActive(false);
        ui?.briefPanel?.SetActive(false);
        Time.timeScale = 0f;
    }
}

/// <summary>Stands in the level list for a level whose file could not be used, with the reason; the level manager shows it.</summary>
public class BrokenLevel : Behaviour
{
    public string message = "";
}
