using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>
/// The rate-us prompt: every fourth call of its event opens a small panel with a Rate and a Not-now answer.
/// The counter lives in the store, so it goes on across runs. One prompt lives for the whole run; copies
/// brought by later scenes remove themselves. Its waits are in real time, so it also closes while paused.
/// </summary>
public class SC_Manager : Behaviour
{
    /// <summary>The prompt event opens the prompt when the stored counter stands at this value.</summary>
    public const int PromptAt = 3;

    public static SC_Manager? SC_Instance;
    /// <summary>Copy of "isShowRateUs"; nothing decides on it.</summary>
    public static bool ShowRateUs = true;

    public GameObject? RPU_Root;
    public GameObject? RPU_Panel;
    public GameObject? RPU_RateButton, RPU_NotNowButton;
    public int RPU_LevelsPlayed;

    public override void Start()
    {
        if (SC_Instance.IsAlive() && SC_Instance!.World == World && SC_Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        SC_Instance = this;
        DontDestroyOnLoad(gameObject);
        ShowRateUs = Store.GetBool(StoreKeys.IsShowRateUs, true);
        RPU_LevelsPlayed = Store.GetInt(StoreKeys.PlayedLevelsCount, 0);
    }

    public override void OnDestroy()
    {
        if (SC_Instance == this) SC_Instance = null;
    }

    /// <summary>The prompt event: counts calls and opens the prompt on every fourth one.</summary>
    public void RateUsPanelEvent()
    {
        ShowRateUs = Store.GetBool(StoreKeys.IsShowRateUs, true);
        int played = Store.GetInt(StoreKeys.PlayedLevelsCount, 0);
        if (played != PromptAt)
        {
            // A value from outside past the mark (or below 0) would otherwise count for ever without a prompt.
            int next = played is >= 0 and < PromptAt ? played + 1 : 0;
            Store.SetInt(StoreKeys.PlayedLevelsCount, next);
            RPU_LevelsPlayed = next;
            return;
        }
        Store.SetInt(StoreKeys.PlayedLevelsCount, 0);
        RPU_LevelsPlayed = 0;
        if (RPU_Root == null) return;
        RPU_Root.SetActive(true);
        OpenPanel();
    }

    public void RPU_RateUS() => Answer(nameof(RPU_RateUsWait));

    public void RPU_NotNow() => Answer(nameof(RPU_NotNowWait));

    private void Answer(string wait)
    {
        // A second answer while the first one's wait runs would close and reopen the panel.
        if (!ButtonsInteractable) return;
        SetButtons(false);
        ClosePanel();
        StartCoroutine(wait);
    }

    public IEnumerator RPU_RateUsWait()
    {
        yield return NotNowSteps();
        MenuRate.Call(World);
    }

    public IEnumerator RPU_NotNowWait() => NotNowSteps();

    private IEnumerator NotNowSteps()
    {
        Store.SetBool(StoreKeys.IsShowRateUs, false);
        yield return new WaitForSecondsRealtime(1f);
        RPU_Root?.SetActive(false);
        SetButtons(true);
    }

    private void OpenPanel()
    {
        if (RPU_Panel == null) return;
        var tween = RPU_Panel.GetComponent<OpenCloseTween>();
        if (tween != null) tween.Open(); else RPU_Panel.SetActive(true);
    }

    private void ClosePanel()
    {
        if (RPU_Panel == null) return;
        var tween = RPU_Panel.GetComponent<OpenCloseTween>();
        if (tween != null) tween.Close(); else RPU_Panel.SetActive(false);
    }

    private bool ButtonsInteractable =>
        (RPU_RateButton?.GetComponent<Button>()?.interactable ?? true) && (RPU_NotNowButton?.GetComponent<Button>()?.interactable ?? true);

    private void SetButtons(bool on)
    {
        if (RPU_RateButton?.GetComponent<Button>() is { } rate) rate.interactable = on;
        if (RPU_NotNowButton?.GetComponent<Button>() is { } notNow) notNow.interactable = on;
    }
}
