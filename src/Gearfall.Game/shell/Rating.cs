using System.Collections;
using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// The star panel: four or five stars thank the player and offer the store page, one to three show a short
/// feedback note and close. Its waits are in game time.
/// </summary>
public class Rating : Behaviour
{
    /// <summary>Ratings above this thank the player and offer the store.</summary>
    public const int HighRatingAbove = 3;

    public GameObject? enjoyingPanel;
    /// <summary>The filled star images, in order.</summary>
    public GameObject?[] star_Img = [];
    public GameObject? thankuPanel;
    public GameObject? feedpanel;

    /// <summary>Opens the question with no star filled, whatever an earlier visit left.</summary>
    public void Show()
    {
        CloseAll();
        foreach (var star in star_Img) star?.SetActive(false);
        enjoyingPanel?.SetActive(true);
    }

    /// <summary>A star's button: fills the stars up to it and answers after a second.</summary>
    public void Star_Rate_Work(int value)
    {
        foreach (var star in star_Img) star?.SetActive(false);
        for (int i = 0; i < value && i < star_Img.Length; i++) star_Img[i]?.SetActive(true);
        if (value > HighRatingAbove) StartCoroutine(waitthannku(), nameof(waitthannku));
        else StartCoroutine(waitfeedpanel(), nameof(waitfeedpanel));
    }

    public IEnumerator waitthannku()
    {
        yield return new WaitForSeconds(1f);
        thankuPanel?.SetActive(true);
        enjoyingPanel?.SetActive(false);
    }

    public IEnumerator waitfeedpanel()
    {
        yield return new WaitForSeconds(1f);
        feedpanel?.SetActive(true);
        yield return new WaitForSeconds(1f);
        feedpanel?.SetActive(false);
        enjoyingPanel?.SetActive(false);
    }

    /// <summary>The thank-you panel's rate button: the store page, and the panels close.</summary>
    public void RatingSTar()
    {
        if (!MenuRate.Call(World)) return;
        CloseAll();
        Store.SetInt(StoreKeys.Rate, 1);
    }

    public void notNowRating() => CloseAll();

    private void CloseAll()
    {
        // A star's answer still waiting would open its panel after the player closed them all.
        StopCoroutine(nameof(waitthannku));
        StopCoroutine(nameof(waitfeedpanel));
        enjoyingPanel?.SetActive(false);
        thankuPanel?.SetActive(false);
        feedpanel?.SetActive(false);
    }
}
