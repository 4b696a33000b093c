using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.Animation;

namespace Gearfall.Game;

/// <summary>
/// The exit prompt: Escape (or the menu's exit button) opens it in every scene, freezes the game and asks for
/// an interstitial; its buttons close it again or quit. The first one lives for the whole run; copies brought
/// by later scenes remove themselves.
/// </summary>
public class exit : Behaviour
{
    /// <summary>The object of the single exit prompt.</summary>
    public static GameObject? instanc;

    /// <summary>The prompt panel, with its open/close tween.</summary>
    public GameObject? ExitPanel;
    /// <summary>The prompt is open.</summary>
    public bool exitcall;
    /// <summary>The prompt has been closed since it was last opened.</summary>
    public bool closepanel;

    public override void Start()
    {
        // A prompt left behind by an earlier world (tests build many) does not count.
        if (instanc.IsAlive() && instanc!.World == World && instanc != gameObject)
        {
            Destroy(gameObject);
            return;
        }
        instanc = gameObject;
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (instanc == gameObject) instanc = null;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !exitcall) Exit();
    }

    public override void LateUpdate()
    {
        // While the prompt is up the game stays frozen, also when a real-time sequence behind it (the
        // tutorial, a closing panel) sets the time scale back to 1. Late, so the next frame's clock sees it.
        if (exitcall && Time.timeScale != 0f) Time.timeScale = 0f;
    }

    public void Exit()
    {
        if (exitcall) return;
        Tween?.Open();
        if (Tween == null) ExitPanel?.SetActive(true);
        exitcall = true;
        Time.timeScale = 0f;
        closepanel = false;
        StartCoroutine(ExitAd(), nameof(ExitAd));
    }

    public IEnumerator ExitAd()
    {
        yield return new WaitForSecondsRealtime(0.2f);
        Log.Info("exit ad");
        AdGuard.Pass(World)?.ShowInterstitial();
    }

    public void exitclose()
    {
        // Only an open prompt closes: a stray call would otherwise open the panel and start a frozen game.
        if (closepanel || !exitcall) return;
        closepanel = true;
        exitcall = false;
        if (Tween != null) Tween.Close();
        else ExitPanel?.SetActive(false);
        // A panel underneath that holds the game (pause, results, consent) keeps holding it.
        Time.timeScale = HoldsGame.AnyOpen(World) ? 0f : 1f;
        AudioManager.Instance?.PlayClickButtonSound();
    }

    public void Quit()
    {
        AudioManager.Instance?.PlayClickButtonSound();
        World.Quit();
    }

    private OpenCloseTween? Tween => ExitPanel?.GetComponent<OpenCloseTween>();
}
