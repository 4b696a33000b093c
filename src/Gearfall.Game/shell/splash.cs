using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game;

/// <summary>
/// The short timed screen the application opens on: a loading indicator, the consent holder, then the
/// menu. A no-connection popup offers a retry. The scene to load is a field: in this build list the menu.
/// </summary>
public class splash : Behaviour
{
    public GameObject? fadePanel;
    public GameObject? Consent;
    public GameObject? loading;
    public GameObject? InternetConnectionPopup;
    public GameObject? connecting;
    /// <summary>Build index loaded at the end; the menu is 0 here (the gameplay scene is 1).</summary>
    public int sceneToLoad;

    public override void Start() => StartCoroutine(start(), nameof(start));

    public IEnumerator start()
    {
        loading?.SetActive(true);
        Fade();
        yield return new WaitForSeconds(2f);
        Consent?.SetActive(true);
        yield return new WaitForSeconds(1.5f);
        Log.Info("Internet Is reachable");
        Scenes.LoadScene(sceneToLoad);
    }

    public void RetryConnection()
    {
        if (World.NetworkReachable) StartCoroutine(WaitforConnecting(), nameof(WaitforConnecting));
        else InternetConnectionPopup?.SetActive(true);
    }

    public IEnumerator WaitforConnecting()
    {
        yield return new WaitForSeconds(2f);
        Fade();
        InternetConnectionPopup?.SetActive(false);
        yield return new WaitForSeconds(1f);
        Fade();
        connecting?.SetActive(false);
        loading?.SetActive(true);
        yield return new WaitForSeconds(1f);
        Consent?.SetActive(true);
        yield return new WaitForSeconds(2.5f);
        Log.Info("Internet Is reachable");
        Scenes.LoadScene(sceneToLoad);
    }

    private void Fade() => fadePanel?.GetComponent<OpenCloseTween>()?.Toggle();
}
