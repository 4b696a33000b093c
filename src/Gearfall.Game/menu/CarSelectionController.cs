using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.Audio;

namespace Gearfall.Game;

/// <summary>
/// The showroom's thumbnail row: a tap shows that vehicle's model, plays its engine and moves the vehicle
/// selection straight to it, with the same stat glide and buy or start buttons as a swipe.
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

    public override void Start()
    {
        currentIndex = 0;
        previousIndex = 0;
        swipejhaz ??= FindObjectOfType<swipejhaz>(includeInactive: true);
        mainMenu ??= FindObjectOfType<MMController>(includeInactive: true);
        mainMenu?.UpdateCoins();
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
