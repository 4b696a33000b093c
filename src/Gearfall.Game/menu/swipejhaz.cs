using System.Collections;
using System.Globalization;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Audio;
using Gearfall.Engine.UI;
using Gearfall.Platform.Gestures;

namespace Gearfall.Game;

/// <summary>
/// The vehicle selection: one card at a time on a strip that slides sideways, browsed by swipes, the arrow
/// buttons, the arrow keys or a gamepad stick; three stat bars glide from the previous vehicle's values to the
/// new one's; a locked vehicle shows its price on the buy button instead of the start button.
/// Prices are editor texts: each is checked once when the screen wakes, and a vehicle whose price is not a
/// whole, non-negative number of coins is named in the log and cannot be bought (it is never free).
/// </summary>
public class swipejhaz : Behaviour
{
    public int currentIndex;
    public int Iterations;
    public GameObject? Panel;
    public GameObject? buttonPanel;
    public bool canMove = true;
    /// <summary>Arrow to the next vehicle.</summary>
    public GameObject? Leftbutton;
    /// <summary>Arrow to the previous vehicle.</summary>
    public GameObject? Rightbutton;

    public float[] Engine = [], TopSpeed = [], Armour = [];
    public Image? Engine_Bar, TopSpeed_Bar, Armour_Bar;
    public float timeToLerp = 0.5f;
    public bool toLerp;
    public List<float> initialValue = new(), finalValue = new();
    public float timeStartedLerping;

    /// <summary>Price of each vehicle in coins, as decimal text; entry 0 is never read.</summary>
    public string[] TotalCoins = [];
    public GameObject[] CoinsBuyImages = [];
    public GameObject[] CarNames = [];
    public GameObject? coins_Button;
    public GameObject? StartLevel_button;
    public GameObject? NewCarsUnlocked;
    public GameObject? warningPopup;
    public AudioSource? ad;

    /// <summary>Local x the strip moves by for one vehicle.</summary>
    public float slideDistance = 1000f;

    private int?[] _prices = [];
    private float _stripHome;
    private SwipeGestures? _gestures;
    private bool _stickHeld;

    public override void Awake()
    {
        _stripHome = buttonPanel != null ? buttonPanel.transform.localPosition.X : 0f;
        _prices = new int?[TotalCoins.Length];
        for (int i = 1; i < TotalCoins.Length; i++)
        {
            var text = TotalCoins[i];
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int price)) _prices[i] = price;
            else Log.Error($"swipejhaz: TotalCoins[{i}]: \"{text}\" is not a whole number of coins; vehicle {i} cannot be bought.");
        }
    }

    public override void OnEnable()
    {
        Iterations = Panel != null ? Panel.transform.childCount : 0;
        ad ??= GetComponent<AudioSource>();
        _gestures = SwipeGestures.Of(World);
        if (_gestures != null) _gestures.SwipeEnded += OnSwipeEnd;
    }

    public override void OnDisable() => StopListening();

    public override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (_gestures != null) _gestures.SwipeEnded -= OnSwipeEnd;
        _gestures = null;
    }

    public override void Start()
    {
        currentIndex = 0;
        MMController.MMC?.UpdateCoins();
        ShowArrows();
    }

    private void OnSwipeEnd(SwipeInfo swipe)
    {
        if (swipe.direction == SwipeDirection.Right) MoveRight();
        else if (swipe.direction == SwipeDirection.Left) MoveLeft();
    }

    /// <summary>On the desktop the arrow keys and a gamepad's stick browse as well.</summary>
    public override void Update()
    {
        if (Input.GetKeyDown(Key.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) MoveLeft();
        else if (Input.GetKeyDown(Key.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) MoveRight();

        float x = Input.GamepadConnected ? Input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;
        if (!_stickHeld && x > 0.6f) { _stickHeld = true; MoveLeft(); }
        else if (!_stickHeld && x < -0.6f) { _stickHeld = true; MoveRight(); }
        else if (MathF.Abs(x) < 0.3f) _stickHeld = false;
    }

    /// <summary>
    /// A selection made without a slide (a thumbnail) puts the strip on its card at once, so the card always
    /// names the vehicle on the turntable.
    /// </summary>
    public override void LateUpdate()
    {
        if (!canMove || buttonPanel == null) return;
        var p = buttonPanel.transform.localPosition;
        float want = _stripHome - currentIndex * slideDistance;
        if (p.X != want) buttonPanel.transform.localPosition = p with { X = want };
    }

    /// <summary>The next vehicle.</summary>
    public void MoveLeft()
    {
        if (canMove)
        {
            if (ad != null && !ad.isPlaying) { ad.Play(); Log.Info("Play"); }
            if (currentIndex < Iterations - 1)
            {
                canMove = false;
                Slide(-slideDistance);
                ad?.Play();
                currentIndex++;
                Show_Statistics(currentIndex, currentIndex - 1);
            }
        }
        ShowArrows();
    }

    /// <summary>The previous vehicle.</summary>
    public void MoveRight()
    {
        if (canMove)
        {
            if (ad != null && !ad.isPlaying) Log.Info("Play");
            if (currentIndex > 0)
            {
                canMove = false;
                ad?.Play();
                Slide(slideDistance);
                currentIndex--;
                Show_Statistics(currentIndex, currentIndex + 1);
            }
        }
        ShowArrows();
    }

    // Each arrow shows exactly when there is a vehicle its way, however many vehicles there are.
    private void ShowArrows()
    {
        Leftbutton?.SetActive(currentIndex < Iterations - 1);
        Rightbutton?.SetActive(currentIndex > 0);
    }

    private void Slide(float dx)
    {
        if (buttonPanel == null) { StartCoroutine(ChangePos(null), nameof(ChangePos)); return; }
        var from = buttonPanel.transform.localPosition;
        var tween = Tween.Position(buttonPanel, from, from + new Vector3(dx, 0, 0), 0.5f, Ease.Linear);
        StartCoroutine(ChangePos(tween), nameof(ChangePos));
    }

    private IEnumerator ChangePos(PositionTween? tween)
    {
        yield return new WaitForSeconds(0.5f);
        if (tween != null && tween.IsAlive())
        {
            // Land exactly on the card, whatever the last frame's step was.
            tween.Factor = 1f;
            Destroy(tween);
        }
        canMove = true;
    }

    public void setCurrentIndex(int index) => currentIndex = index;
    public int getCurrentIndex() => currentIndex;

    public bool IsOwned(int index) => index == 0 || (index > 0 && Store.GetInt(StoreKeys.Cars(index), 0) == 1);

    /// <summary>The price of a vehicle, or null when its price text is not usable.</summary>
    public int? PriceOf(int index) => index > 0 && index < _prices.Length ? _prices[index] : null;

    public void Show_Statistics(int CurrentIndex, int PreviousIndex)
    {
        initialValue.Clear();
        initialValue.Add(At(Engine, PreviousIndex));
        initialValue.Add(At(TopSpeed, PreviousIndex));
        initialValue.Add(At(Armour, PreviousIndex));
        finalValue.Clear();
        finalValue.Add(At(Engine, CurrentIndex));
        finalValue.Add(At(TopSpeed, CurrentIndex));
        finalValue.Add(At(Armour, CurrentIndex));
        timeStartedLerping = Time.time;
        toLerp = true;
        Log.Info("check");

        bool locked = !IsOwned(currentIndex);
        for (int i = 0; i < CoinsBuyImages.Length; i++)
        {
            if (CoinsBuyImages[i] == null) continue;
            if (i != currentIndex || currentIndex == 0) CoinsBuyImages[i].SetActive(false);
            else if (locked) CoinsBuyImages[i].SetActive(true);
        }
        for (int i = 0; i < CarNames.Length; i++) CarNames[i]?.SetActive(i == currentIndex);

        if (currentIndex != 0 && locked)
        {
            coins_Button?.SetActive(true);
            StartLevel_button?.SetActive(false);
            if (coins_Button != null && coins_Button.transform.childCount > 0 &&
                coins_Button.transform.GetChild(0).gameObject.GetComponent<Text>() is { } price)
                price.text = currentIndex < TotalCoins.Length ? TotalCoins[currentIndex] : "";
        }
        else
        {
            coins_Button?.SetActive(false);
            StartLevel_button?.SetActive(true);
        }
    }

    private static float At(float[] values, int index) => index >= 0 && index < values.Length ? values[index] : 0f;

    public override void FixedUpdate()
    {
        if (!toLerp || initialValue.Count < 3 || finalValue.Count < 3) return;
        float t = timeToLerp > 0f ? (Time.time - timeStartedLerping) / timeToLerp : 1f;
        float c = Math.Clamp(t, 0f, 1f);
        if (Engine_Bar != null) Engine_Bar.fillAmount = MathUtil.Lerp(initialValue[0], finalValue[0], c);
        if (TopSpeed_Bar != null) TopSpeed_Bar.fillAmount = MathUtil.Lerp(initialValue[1], finalValue[1], c);
        if (Armour_Bar != null) Armour_Bar.fillAmount = MathUtil.Lerp(initialValue[2], finalValue[2], c);
        if (t >= 1f) toLerp = false;
    }

    public void BuyCars()
    {
        if (currentIndex <= 0 || currentIndex >= Iterations) return;
        if (IsOwned(currentIndex)) return;
        if (PriceOf(currentIndex) is not int price)
        {
            Log.Warning($"swipejhaz.BuyCars: vehicle {currentIndex} has no usable price.");
            return;
        }
        int coins = Store.GetInt(StoreKeys.GetCoins, 0);
        if (coins < price)
        {
            warningPopup?.SetActive(true);
            StartCoroutine(newcar(), nameof(newcar));
            return;
        }
        Store.SetInt(StoreKeys.GetCoins, coins - price);
        Store.SetInt(StoreKeys.Cars(currentIndex), 1);
        MMController.MMC?.UpdateCoins();
        coins_Button?.SetActive(false);
        NewCarsUnlocked?.SetActive(true);
        StartCoroutine(newcar(), nameof(newcar));
        StartLevel_button?.SetActive(true);
        foreach (var badge in CoinsBuyImages) badge?.SetActive(false);
    }

    public IEnumerator newcar()
    {
        yield return new WaitForSeconds(1f);
        NewCarsUnlocked?.SetActive(false);
        warningPopup?.SetActive(false);
    }

    public void StartLevel()
    {
        if (!IsOwned(currentIndex))
        {
            Log.Warning($"swipejhaz.StartLevel: vehicle {currentIndex} is not owned.");
            return;
        }
        var mm = MMController.MMC;
        if (mm != null && mm.IsMoving) return;
        GameManagerScript.CurrentCar_active = currentIndex;
        mm?.TransportMissionActive();
        // On the controller: this screen is switched off half a second into the move, which would end the wait.
        if (mm != null) mm.StartCoroutine(CStoLSAd(), nameof(CStoLSAd));
        else StartCoroutine(CStoLSAd(), nameof(CStoLSAd));
        FbAnalytics.LogEvent(World, "LevelDesignEvents", "ButtonClick", "CarSelect");
    }

    public IEnumerator CStoLSAd()
    {
        yield return new WaitForSeconds(1f);
        AdGuard.Pass(World)?.ShowInterstitial();
    }
}
