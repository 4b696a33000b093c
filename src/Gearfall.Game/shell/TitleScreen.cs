using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>
/// Scene 0 until the full menu exists: shows the coin balance and the open levels, and loads the
/// gameplay scene with the chosen level. Locked levels show a padlock and take no clicks.
/// </summary>
public class TitleScreen : Behaviour
{
    public int levelCount = 3;
    public List<Button> levelButtons = new();
    public Text? coinText;
    public Text? loadingText;
    public GameObject? fadePanel;
    public string testGroundScene = "DevGround";
    public Color openColor = new(1f, 0.66f, 0.12f);
    public Color lockedColor = new(0.42f, 0.44f, 0.5f);
    /// <summary>Label formats of an open and a locked level button ({0} is the level number); a compact grid uses the bare number.</summary>
    public string openLabel = "Level {0}", lockedLabel = "Level {0}  (locked)";
    private bool _leaving;

    public override void Start()
    {
        // Back in the menu: the carried flag has done its job.
        MMController.DirectLS = false;
        Time.timeScale = 1f;
        AudioManager.Instance?.PlayMainMenuMusic();
        Refresh();
    }

    public void Refresh()
    {
        int unlocked = Math.Max(1, Store.GetInt(StoreKeys.LevelsUnlocked, 1));
        for (int i = 0; i < levelButtons.Count; i++)
        {
            var b = levelButtons[i];
            bool open = i + 1 <= unlocked;
            b.interactable = open;
            if (b.targetGraphic != null) b.targetGraphic.color = open ? openColor : lockedColor;
            var label = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
            if (label != null) label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, open ? openLabel : lockedLabel, i + 1);
        }
        if (coinText != null) coinText.text = "$ " + Store.GetInt(StoreKeys.GetCoins, 0);
    }

    /// <summary>Level button: stores the level and loads the gameplay scene behind a fade.</summary>
    public void PlayLevel(int level)
    {
        if (_leaving || level < 1 || level > levelCount) return;
        if (level > Math.Max(1, Store.GetInt(StoreKeys.LevelsUnlocked, 1))) return;
        Store.SetInt(StoreKeys.CurrentLevel, level);
        AudioManager.Instance?.PlayButtonSound();
        StartCoroutine(Leave(1));
    }

    public void OpenTestGround()
    {
        if (_leaving) return;
        StartCoroutine(Leave(-1));
    }

    public void QuitGame() => World.Quit();

    /// <summary>The menu music's level while a driving scene loads; a level's start raises it a little.</summary>
    public const float LevelLoadMusicVolume = 0.005f;

    private IEnumerator Leave(int sceneIndex)
    {
        _leaving = true;
        // The menu music goes on, quietly, under the level.
        AudioManager.Instance?.LowerMainMenuMusic(LevelLoadMusicVolume);
        if (fadePanel != null) fadePanel.SetActive(true);
        if (loadingText != null) loadingText.gameObject.SetActive(true);
        yield return new WaitForSecondsRealtime(0.4f);
        if (sceneIndex >= 0) Scenes.LoadScene(sceneIndex);
        else Scenes.LoadScene(testGroundScene);
    }
}
