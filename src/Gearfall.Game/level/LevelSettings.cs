using System.Globalization;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>
/// The per-level values of the one gameplay scene, on each level's content: when the level manager
/// activates a level, its time limit, reward, reward factor and extra time go to the level run and the
/// screens, and its title and brief to the start panel.
/// </summary>
public class LevelSettings : Behaviour
{
    public int number;
    public string title = "";
    public string brief = "";
    public float timeLimit = 120f;
    public int reward = 100;
    public int rewardFactor = 5;
    /// <summary>Seconds the extra-time offer adds.</summary>
    public float extraTime = 30f;

    public GameManagerScript? gm;
    public UIController? ui;
    /// <summary>The extra-time offer's control; its call to UpdateTime gets this level's seconds.</summary>
    public Button? extraTimeButton;
    public Text? titleText, briefText, limitText, rewardText, extraTimeText;

    public override void OnEnable()
    {
        if (gm != null) gm.Level_clockTime = timeLimit;
        if (ui != null)
        {
            ui.LevelCompleteCoinReward = reward;
            ui.SetRewardFactor(rewardFactor);
        }
        if (extraTimeButton != null)
            foreach (var b in extraTimeButton.onClick.bindings)
                if (b.method == nameof(GameManagerScript.UpdateTime)) b.argument = extraTime;
        Write(titleText, $"LEVEL {number.ToString(CultureInfo.InvariantCulture)}  ·  {title.ToUpperInvariant()}");
        Write(briefText, brief);
        Write(limitText, GameManagerScript.FormatClock(timeLimit));
        Write(rewardText, "$ " + reward.ToString(CultureInfo.InvariantCulture));
        Write(extraTimeText, "+" + ((int)extraTime).ToString(CultureInfo.InvariantCulture) + " s");
    }

    private static void Write(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}
