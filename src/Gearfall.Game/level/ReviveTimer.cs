using System.Collections;
using System.Globalization;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>The revive offer's countdown label: when it has run out, the failed panel replaces the offer.</summary>
public class ReviveTimer : Behaviour
{
    public int time = 5;
    public GameObject? failPanel;
    public GameObject? revivePanel;
    public GameManagerScript? gm;
    public Text? timeText;

    public override void OnEnable()
    {
        timeText = GetComponent<Text>();
        Show();
        StartCoroutine(Countdown(), nameof(Countdown));
    }

    private IEnumerator Countdown()
    {
        if (time != 0)
        {
            yield return new WaitForSecondsRealtime(1f);
            // A rewarded video over the game holds the offer: its countdown goes on when the player is back.
            while (!World.HasFocus) yield return null;
            time--;
            Show();
            StartCoroutine(Countdown(), nameof(Countdown));
            yield break;
        }
        yield return new WaitForSecondsRealtime(2f);
        while (!World.HasFocus) yield return null;
        failPanel?.SetActive(true);
        revivePanel?.SetActive(false);
    }

    private void Show()
    {
        if (timeText != null) timeText.text = time.ToString(CultureInfo.InvariantCulture);
    }
}
