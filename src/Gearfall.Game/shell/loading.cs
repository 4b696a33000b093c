using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>
/// The menu scene's start screen: on the first start of the process the disclaimer stays up for 3 s before the
/// main panel comes; back from a level the main panel opens at once; later starts show a short version.
/// </summary>
public class loading : Behaviour
{
    public GameObject? Mainmenu;
    /// <summary>Fade with a <see cref="PlayUIAnim"/>: each play toggles it.</summary>
    public GameObject? fadePanel;
    public GameObject? disclaimer;
    /// <summary>Fired when the main panel opens straight after a level (the rate-us prompt counts these).</summary>
    public BindingList mainPanelAfterLevel = new();

    private MMController? Controller => MMController.MMC ?? Mainmenu?.GetComponent<MMController>();

    public override void Start()
    {
        if (MMController.DirectLS) Direct();
        else StartCoroutine(st(), nameof(st));
        PlayFade();
    }

    private void Direct()
    {
        disclaimer?.SetActive(false);
        SwitchOffImage();
        var mm = Controller;
        mm?.Start_MainMenu();
        mm?.MMPanel?.SetActive(true);
        MMController.DirectLS = false;
        mainPanelAfterLevel.Invoke();
    }

    public IEnumerator st()
    {
        if (!MMController.isSecondLoad)
        {
            yield return new WaitForSeconds(3f);
            PlayFade();
            yield return new WaitForSeconds(1f);
            var mm = Controller;
            mm?.MMPanel?.SetActive(true);
            Mainmenu?.SetActive(true);
            MMController.isSecondLoad = true;
            mm?.Start_MainMenu();
            mm?.CallMainMenuAd();
            PlayFade();
            gameObject.SetActive(false);
        }
        else
        {
            yield return null;
            disclaimer?.transform.Find("Text")?.gameObject.SetActive(false);
            PlayFade();
            yield return new WaitForSeconds(1f);
            disclaimer?.SetActive(false);
            SwitchOffImage();
            PlayFade();
            var mm = Controller;
            mm?.MMPanel?.SetActive(true);
            Mainmenu?.SetActive(true);
            mm?.Start_MainMenu();
            mm?.CallMainMenuAd();
            mm?.PlayEntrance();
            gameObject.SetActive(false);
        }
    }

    private void PlayFade() => fadePanel?.GetComponent<PlayUIAnim>()?.PlayAnim();

    private void SwitchOffImage()
    {
        if (GetComponent<Image>() is { } image) image.enabled = false;
    }
}
