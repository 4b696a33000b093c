using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;

namespace Gearfall.Game;

/// <summary>
/// Simple menu buttons for a scene without the full menu controller: each plays the sound on this object and
/// runs panel animations. The menu scene itself does not use it; its buttons are the main menu controller's,
/// and a second handler on them would play every sound twice.
/// </summary>
public class MainMenuController : Behaviour
{
    public GameObject? loading;
    /// <summary>Panels that replay their entrance (an activate-on-enable tween) on <see cref="MMAnimation"/>.</summary>
    public GameObject?[] MMPanel = [];
    /// <summary>Panels opened and closed (an open/close tween) by <see cref="LSAnimation"/>.</summary>
    public GameObject?[] LSPanel = [];

    public override void Start() => Time.timeScale = 1f;

    private void Click() => GetComponent<AudioSource>()?.Play();

    public void PlayButton() => Click();
    public void More() => Click();
    public void Rate() => Click();

    public void BackToMM()
    {
        Click();
        LSAnimation();
    }

    public void LoadLevel() => loading?.SetActive(true);

    public void LSAnimation()
    {
        foreach (var panel in LSPanel) panel?.GetComponent<OpenCloseTween>()?.Toggle();
    }

    public void MMAnimation()
    {
        foreach (var panel in MMPanel)
            if (panel?.GetComponent<ActivateOnEnableTween>() is { } tween) tween.StartCoroutine(tween.PlayTween(), nameof(ActivateOnEnableTween.PlayTween));
    }
}
