using System.Globalization;
using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// Asks once whether ads may be personalised: a dialog with yes, no and decline and a privacy-policy link,
/// which holds the game at a time scale of 0 while the question is open. Yes and no close the question;
/// decline answers no for now and asks again at the next start. The ad facade reads the answer when it starts.
/// </summary>
public class ConsentScript : Behaviour
{
    /// <summary>Address of the privacy-policy page (from the links settings).</summary>
    public string PrivacyPolicy = "";
    public GameObject? dialog;

    /// <summary>The question is still open: the dialog must be shown.</summary>
    public static bool showConsent(World world) => world.Store.GetInt(StoreKeys.ShowConsent, 0) == 0;

    /// <summary>Whether the stored answer is anything but no.</summary>
    public static bool getuserconsent(World world) => world.Store.GetInt(StoreKeys.SetConsent, 0) != 0;

    /// <summary>
    /// The question is waiting for the player: still open in the store and not answered (or put off) since the
    /// application started. Ads that would cover the dialog wait for this to clear.
    /// </summary>
    public static bool Pending(World world) => showConsent(world) && !world.Service<ConsentSession>().Answered;

    public override void Start()
    {
        bool open = showConsent(World);
        Time.timeScale = open ? 0f : 1f;
        dialog?.SetActive(open);
        if (!open)
            Log.Info(Store.GetInt(StoreKeys.SetConsent, 0) == 1 ? "Consent Given as True" : "Consent Given as False");
        Log.Info("Initailizing start called...");
    }

    /// <summary>Shows the dialog again (a settings button may offer it).</summary>
    public void ShowConsentDialog() => dialog?.SetActive(true);

    public void Yes() => Answer(consent: 1, closeQuestion: true, "Yes");

    public void No() => Answer(consent: 0, closeQuestion: true, "No");

    /// <summary>No for now; the question stays open and comes back at the next start.</summary>
    public void Decline() => Answer(consent: 0, closeQuestion: false, "Decline");

    private void Answer(int consent, bool closeQuestion, string button)
    {
        AudioManager.Instance?.PlayClickButtonSound();
        World.Service<ConsentSession>().Answered = true;
        Time.timeScale = 1f;
        dialog?.SetActive(false);
        if (closeQuestion) Store.SetInt(StoreKeys.ShowConsent, 1);
        Store.SetInt(StoreKeys.SetConsent, consent);
        Log.Info($"Consent: {button} pressed Consent Given " + Store.GetInt(StoreKeys.SetConsent, 0).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Opens the privacy policy. Once the page has been shown the dialog is not shown again at the next start;
    /// a page that could not be opened leaves the question open, since the player has seen nothing.
    /// </summary>
    public void openPrivacyPolicy()
    {
        if (GameLinks.Open(World, PrivacyPolicy, "privacy policy")) Store.SetInt(StoreKeys.ShowConsent, 1);
    }
}

/// <summary>Whether the consent dialog was answered in this run of the application (one per world).</summary>
public sealed class ConsentSession
{
    public bool Answered;
}
