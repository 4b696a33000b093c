using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;

namespace Gearfall.Game;

/// <summary>
/// The showroom's thumbnail row: a tap shows that vehicle's model, plays its engine and moves the vehicle
/// selection straight to it, with the same stat glide and buy or start buttons as a swipe.
/// The row is cut into pages of <see cref="perPage"/> thumbnails, a page's width apart on <see cref="CarsPanelParent"/>;
/// the page arrows turn them, and the row turns to the page of the vehicle selected by other means (a swipe, a key).
/// Vehicles added later only add thumbnails and, when a page is full, a page.
/// </summary>
public class CarSelectionController : Behaviour
{
    /// <summary>One shown model per vehicle, in catalog order.</summary>
    public GameObject[] cars = [];
    public int currentIndex;
    public int previousIndex;
    public AudioClip?[] audioClips = [];
    public GameObject? CarsPanelParent;
    public swipejhaz? swipejhaz;
    public MMController? mainMenu;

    /// <summary>Thumbnails on one page of the strip.</summary>
    public int perPage = 4;
    /// <summary>Local x between one page of the strip and the next.</summary>
    public float pageWidth = 1420f;
    /// <summary>The page now in view, 0 for the first.</summary>
    public int page;
    /// <summary>Page arrows: each shows only when there is a page its way.</summary>
    public GameObject? LeftArrow, RightArrow;
    /// <summary>The frame round each thumbnail that marks the selected vehicle.</summary>
    public GameObject?[] selectedFrames = [];

    private int _followed = -1;

    public int PageCount => Math.Max(1, (cars.Length + Math.Max(1, perPage) - 1) / Math.Max(1, perPage));
    public int PageOf(int index) => Math.Clamp(index, 0, Math.Max(0, cars.Length - 1)) / Math.Max(1, perPage);

    public override void Start()
    {
        currentIndex = 0;
        previousIndex = 0;
        swipejhaz ??= FindObjectOfType<swipejhaz>(includeInactive: true);
        mainMenu ??= FindObjectOfType<MMController>(includeInactive: true);
        mainMenu?.UpdateCoins();
        ShowPage(page);
    }

    /// <summary>
    /// Whatever moved the selection, the strip shows the selected vehicle's page and frame, and that model
    /// gets its lamps and swings into its pose. Paging by hand is left alone until the selection moves again.
    /// </summary>
    public override void LateUpdate()
    {
        int selected = swipejhaz != null ? swipejhaz.getCurrentIndex() : currentIndex;
        if (selected == _followed) return;
        bool first = _followed < 0;
        _followed = selected;
        for (int i = 0; i < selectedFrames.Length; i++) selectedFrames[i]?.SetActive(i == selected);
        ShowPage(PageOf(selected));
        if (selected < 0 || selected >= cars.Length) return;
        currentIndex = selected;
        OpenLights();
        StartRotation();
        // The first model stands in its pose when the garage opens; later ones swing into it.
        if (cars[selected]?.GetComponent<RotationTween>() is not { } swing) return;
        if (first) swing.Factor = 1f;
        else swing.PlayForward();
    }

    /// <summary>The arrow to the next page of thumbnails.</summary>
    public void RightButton()
    {
        if (page >= PageCount - 1) return;
        AudioManager.Instance?.PlayClickButtonSound();
        ShowPage(page + 1);
    }

    /// <summary>The arrow to the previous page of thumbnails.</summary>
    public void LeftButton()
    {
        if (page <= 0) return;
        AudioManager.Instance?.PlayClickButtonSound();
        ShowPage(page - 1);
    }

    private void ShowPage(int p)
    {
        page = Math.Clamp(p, 0, PageCount - 1);
        if (CarsPanelParent != null)
        {
            var at = CarsPanelParent.transform.localPosition;
            CarsPanelParent.transform.localPosition = at with { X = -page * pageWidth };
        }
        LeftArrow?.SetActive(page > 0);
        RightArrow?.SetActive(page < PageCount - 1);
    }

    /// <summary>Name of the headlamp glows under each model.</summary>
    public const string FlareName = "LensFlare";

    /// <summary>Only the shown model's lamps glow: the first two glows under every model go off, the shown one's on.</summary>
    public void OpenLights()
    {
        foreach (var car in cars) Lamps(car, false);
        if (currentIndex >= 0 && currentIndex < cars.Length) Lamps(cars[currentIndex], true);
        Log.Info(currentIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Lamps(GameObject? car, bool on)
    {
        if (car == null) return;
        int done = 0;
        foreach (var t in car.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (t.gameObject.name != FlareName) continue;
            t.gameObject.SetActive(on);
            if (++done == 2) return;
        }
    }

    /// <summary>Every model's swing stops and goes back to its start, ready to play when the model is shown.</summary>
    public void StartRotation()
    {
        foreach (var car in cars)
        {
            if (car?.GetComponent<RotationTween>() is not { } swing) continue;
            swing.enabled = false;
            swing.PlayForward();
            swing.enabled = false;
            swing.ResetToBeginning();
        }
    }

    public void OnCarImageClick(int Index)
    {
        if (Index < 0 || Index >= cars.Length) return;
        AudioManager.Instance?.PlayCarChangeSound();
        StopCoroutine(nameof(PlayEngineSound));
        StartCoroutine(PlayEngineSound(Index), nameof(PlayEngineSound));
        previousIndex = currentIndex;
        foreach (var car in cars) car?.SetActive(false);
        cars[Index]?.SetActive(true);
        currentIndex = Index;
        if (swipejhaz == null) return;
        swipejhaz.setCurrentIndex(Index);
        swipejhaz.Show_Statistics(currentIndex, previousIndex);
    }

    public IEnumerator PlayEngineSound(int Index)
    {
        yield return new WaitForSeconds(0.4f);
        var source = AudioManager.Instance?.EngineStartSound;
        if (source == null) yield break;
        source.volume = Index is 3 or 4 ? 0.7f : 1f;
        if (Index < audioClips.Length && audioClips[Index] != null) source.clip = audioClips[Index];
        AudioManager.Instance!.PlayEngineStartSound();
    }

    public void moveRight()
    {
        if (currentIndex >= cars.Length - 1) return;
        cars[currentIndex]?.SetActive(false);
        currentIndex++;
        cars[currentIndex]?.SetActive(true);
        if (swipejhaz == null) return;
        swipejhaz.setCurrentIndex(currentIndex);
        swipejhaz.Show_Statistics(currentIndex, currentIndex - 1);
    }

    public void moveLeft()
    {
        if (currentIndex <= 0) return;
        cars[currentIndex]?.SetActive(false);
        currentIndex--;
        cars[currentIndex]?.SetActive(true);
        if (swipejhaz == null) return;
        swipejhaz.setCurrentIndex(currentIndex);
        swipejhaz.Show_Statistics(currentIndex, currentIndex + 1);
    }
}
