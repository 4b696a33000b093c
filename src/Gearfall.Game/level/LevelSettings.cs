using System.Globalization;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Rendering;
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
    /// <summary>With a tip the level opens on the brief panel, which shows it; without, on the start panel.</summary>
    public string tip = "";
    public float timeLimit = 120f;
    public int reward = 100;
    public int rewardFactor = 5;
    /// <summary>Seconds the extra-time offer adds.</summary>
    public float extraTime = 30f;
    /// <summary>Enemies to destroy; a level with any is won when the last of them is destroyed.</summary>
    public int totalEnemies;

    public GameManagerScript? gm;
    public UIController? ui;
    /// <summary>The extra-time offer's control; its call to UpdateTime gets this level's seconds.</summary>
    public Button? extraTimeButton;
    public Text[] titleTexts = [], briefTexts = [], limitTexts = [], rewardTexts = [];
    public Text? extraTimeText, tipText;

    /// <summary>The setting's sky and sunlight.</summary>
    public Camera? sky;
    public Color skyColor = Color.White;
    /// <summary>The engine's sky gradient instead of one plain colour.</summary>
    public bool skyGradient;
    public Light? sun;
    public Color sunColor = Color.White;
    public float sunIntensity = 1f;
    public Vector3 sunEuler = new(50, 30, 0);

    public override void OnEnable()
    {
        if (gm != null)
        {
            gm.Level_clockTime = timeLimit;
            gm.Total_Enemies = totalEnemies;
        }
        if (ui != null)
        {
            ui.LevelCompleteCoinReward = reward;
            ui.SetRewardFactor(rewardFactor);
        }
        if (extraTimeButton != null)
            foreach (var b in extraTimeButton.onClick.bindings)
                if (b.method == nameof(GameManagerScript.UpdateTime)) b.argument = extraTime;
        // An arena's number is only its file's; the player knows it as an arena, not as one of the numbered levels.
        string heading = gm is { Ltype: GameManagerScript.LevelType.Stunt } ? "STUNT ARENA" : $"LEVEL {number.ToString(CultureInfo.InvariantCulture)}";
        foreach (var t in titleTexts) Write(t, $"{heading}  ·  {title.ToUpperInvariant()}");
        foreach (var t in briefTexts) Write(t, brief);
        foreach (var t in limitTexts) Write(t, GameManagerScript.FormatClock(timeLimit));
        foreach (var t in rewardTexts) Write(t, "$ " + reward.ToString(CultureInfo.InvariantCulture));
        Write(tipText, "TIP  ·  " + tip);
        if (ui != null)
        {
            // A restart at a checkpoint goes straight on, like its skipped intro; a fresh run opens one of the two panels.
            bool restart = GameManagerScript.lifeUsed is 1 or 2;
            bool brief = tip.Length > 0;
            ui.briefPanel?.SetActive(!restart && brief);
            ui.levelStartPanel?.SetActive(!restart && !brief);
        }
        Write(extraTimeText, "+" + ((int)extraTime).ToString(CultureInfo.InvariantCulture) + " s");
        if (sky != null)
        {
            sky.backgroundColor = skyColor;
            sky.clearFlags = skyGradient ? CameraClear.Skybox : CameraClear.SolidColor;
        }
        if (sun != null)
        {
            sun.color = sunColor;
            sun.intensity = sunIntensity;
            sun.transform.rotation = MathUtil.FromEuler(sunEuler);
        }
    }

    private static void Write(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}
