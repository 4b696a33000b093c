using System.Collections;
using System.Globalization;
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.Physics;
using Gearfall.Engine.UI;
using Gearfall.Platform.Cameras;
using Gearfall.Platform.CarPhysics;

namespace Gearfall.Game;

/// <summary>
/// The level run of the gameplay scene, on the object named "GameManagerPrefab": activates and tags the
/// chosen vehicle, aims the virtual cameras at it, places it at the last checkpoint on a checkpoint
/// restart, counts the level timer down and ends the level once through one of its three end sequences.
/// </summary>
public class GameManagerScript : Behaviour
{
    public const string ObjectName = "GameManagerPrefab";

    /// <summary>Transport levels are the gameplay scene's own; each stunt level type is a scene of its own.</summary>
    public enum LevelType { Transport = 0, Stunt = 1 }

    /// <summary>Carried state: checkpoint restarts and revives used in the current level.</summary>
    public static int lifeUsed;

    public GameObject? UIController;
    public GameObject? Canvas;
    public GameObject? ShowCam;
    public bool timeLowSoundStarted;
    public GameObject? timerTickSound;
    public bool explode;
    public GameObject? explosion;
    public bool exploded;
    public Text? timerText;
    public float Level_clockTime;
    public bool allowTimer;
    public GameObject? ResetB;
    public GameObject? Vehicle;
    public int Pickups = 1;
    public GameObject[] Vehicles = [];
    public GameObject? TruckCamera;
    public Behaviour? carcamera;
    public int currentPickup;
    public GameObject? BikeControls, CarControls, radarCam;

    /// <summary>Carried state: the vehicle index chosen on the selection screen.</summary>
    public static int CurrentCar_active;

    public LevelType Ltype;
    public int Total_Enemies;
    public int EnemiesKilled;
    public CarCamera? rccamera;
    /// <summary>Not shown in the editor; cleared when an enemy is blown up by an explosive.</summary>
    [NonSerialized] public bool CameraActive = true;
    public VirtualCamera? CarVirtualCamera, sideposeCamera, CompleteVirtualCamera, cameradepth, cameraHight;

    /// <summary>Carried state: where a checkpoint restart puts the vehicle, and which checkpoint it was.</summary>
    public static Vector3 checkpointpostion;
    public static bool checkpointactive;
    public static string? checkpointname;

    public GameObject? GameSound;
    public bool ended;

    /// <summary>Carried state: coins taken since the counter was last cleared.</summary>
    public static int coins;

    private Animator? _animator;
    private UIController? _ui;

    private UIController? Ui => _ui.IsAlive() ? _ui : _ui = UIController?.GetComponent<UIController>();

    public override void Awake()
    {
        _animator = GetComponent<Animator>();
        // The object becomes active once per load, before any first frame: choose and aim the vehicle now.
        Vehicle = CurrentCar_active >= 0 && CurrentCar_active < Vehicles.Length ? Vehicles[CurrentCar_active] : null;
        if (Vehicle == null)
        {
            Log.Error($"No vehicle at index {CurrentCar_active} of {Vehicles.Length} in the gameplay scene.");
            return;
        }
        Vehicle.SetActive(true);
        Vehicle.tag = "Player";
        // Convex hulls count as mesh colliders here: the body's hull is what the zones see.
        var meshCollider = Vehicle.GetComponentsInChildren<Collider>(includeInactive: true).FirstOrDefault(c => c is MeshCollider or ConvexMeshCollider);
        if (meshCollider != null) meshCollider.gameObject.tag = "Player";

        foreach (var cam in new[] { CarVirtualCamera, sideposeCamera, cameradepth, cameraHight, CompleteVirtualCamera })
        {
            if (cam == null) continue;
            cam.LookAt = Vehicle.transform;
            cam.Follow = Vehicle.transform;
        }

        if (checkpointactive)
        {
            if (checkpointname != null) World.Find(checkpointname)?.SetActive(false);
            checkpointactive = false;
            RevivePlayer(checkpointpostion);
        }
    }

    public override void Start() => timeLowSoundStarted = false;

    public override void Update()
    {
        if (!allowTimer) return;
        LevelTimer();
        if (Level_clockTime < 1f)
        {
            if (explode && !exploded)
            {
                explosion?.SetActive(true);
                exploded = true;
            }
            StartCoroutine(LevelFailed(), nameof(LevelFailed));
            timerTickSound?.SetActive(false);
            allowTimer = false;
        }
    }

    // ------------------------------------------------------------ operations for controls and zones

    /// <summary>Clears the carried state before a fresh level run.</summary>
    public void LifeUsedFalse()
    {
        lifeUsed = 0;
        checkpointactive = false;
        checkpointpostion = Vector3.Zero;
        checkpointname = null;
        coins = 0;
    }

    public void IncreamentEnemies()
    {
        EnemiesKilled++;
        if (EnemiesKilled != Total_Enemies) return;
        Log.Info("CallComplete");
        if (CameraActive && rccamera != null) rccamera.SetCinematic(true);
        StartCoroutine(LevelCompleteDirect(6f), nameof(LevelCompleteDirect));
    }

    public void sidePose(bool value) => _animator?.SetBool("sidepose", value);
    public void CameraOnDepth(bool value) => _animator?.SetBool("depth", value);
    public void CameraOnHight(bool value) => _animator?.SetBool("hight", value);

    public void RevivePlayer(Vector3 pos)
    {
        CarParentNull();
        if (Vehicle != null)
        {
            Vehicle.transform.position = pos;
            Vehicle.transform.rotation = Quaternion.Identity;
        }
        Ui?.CheckPointStart();
        AudioManager.Instance?.PlayRespawnSound();
        _animator?.Play("stop");
    }

    public void CarParentNull()
    {
        foreach (var v in Vehicles)
        {
            if (v == null) continue;
            v.transform.SetParent(null, worldPositionStays: true);
            var body = v.GetComponent<Rigidbody>();
            if (body != null) body.isKinematic = false;
        }
    }

    public void UpdateTime(float tm)
    {
        Level_clockTime += tm;
        WriteTimer();
        timeLowSoundStarted = false;
        timerTickSound?.SetActive(false);
        Ui?.extraTime?.SetActive(false);
    }

    public void LevelTimer()
    {
        if (Level_clockTime > 0f) Level_clockTime -= Time.deltaTime;
        var (minutes, seconds) = ClockOf(Level_clockTime);
        if (minutes == 0 && seconds == 22 && !timeLowSoundStarted)
        {
            timeLowSoundStarted = true;
            timerTickSound?.SetActive(true);
            Ui?.extraTime?.SetActive(true);
        }
        WriteTimer();
    }

    public void Active2ndcamera() => StartCoroutine(StartDelayVorta(), nameof(StartDelayVorta));

    public void RCar() => StartCoroutine(ResetCar(), nameof(ResetCar));

    public void CoinCollected(int value)
    {
        coins = CoinBalance.Sum(coins, value);
        CoinBalance.Add(Store, value);
    }

    // ------------------------------------------------------------ timer text

    /// <summary>Minutes and seconds shown for a remaining time, both truncated toward zero.</summary>
    public static (int Minutes, int Seconds) ClockOf(float clockTime)
    {
        int secs = (int)clockTime;
        return (secs / 60, secs % 60);
    }

    /// <summary>The label for a remaining time: 125.7 s reads 02:05, 600 s reads 10:00.</summary>
    public static string FormatClock(float clockTime)
    {
        var (m, s) = ClockOf(clockTime);
        return m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    private int _shownSeconds = -1;
    private Text? _shownOn;

    /// <summary>Writes the label only when the whole second it shows changes (no new string every frame).</summary>
    private void WriteTimer()
    {
        if (timerText == null) return;
        int secs = (int)Level_clockTime;
        if (secs == _shownSeconds && ReferenceEquals(_shownOn, timerText) && timerText.text.Length > 0) return;
        _shownSeconds = secs;
        _shownOn = timerText;
        timerText.text = FormatClock(Level_clockTime);
    }

    // ------------------------------------------------------------ end sequences

    public IEnumerator LevelComplete()
    {
        SetMenuMusicVolume(0.005f);
        if (ended) yield break;
        allowTimer = false;
        ended = true;
        AudioManager.Instance?.StopGamePlayMusic();
        yield return new WaitForSeconds(5.7f);
        ShowCompletePanel();
    }

    public IEnumerator LevelCompleteDirect(float tm)
    {
        if (ended) yield break;
        allowTimer = false;
        ended = true;
        yield return new WaitForSeconds(tm);
        ShowCompletePanel();
    }

    public IEnumerator LevelFailed()
    {
        if (ended) yield break;
        allowTimer = false;
        ended = true;
        yield return new WaitForSeconds(2f);
        Ui?.LevelFailed();
        World.Find("TimerTick")?.SetActive(false);
    }

    private void ShowCompletePanel()
    {
        Ui?.LevelComlete();
        World.Find("TimerTick")?.SetActive(false);
    }

    public IEnumerator StartDelayVorta()
    {
        yield return new WaitForSeconds(1f);
        rccamera?.gameObject.SetActive(false);
        ShowCam?.SetActive(true);
        Ui?.InGameUI?.SetActive(false);
        StartCoroutine(EndDelayVorta(), nameof(EndDelayVorta));
    }

    public IEnumerator EndDelayVorta()
    {
        yield return new WaitForSeconds(4f);
        Ui?.InGameUI?.SetActive(true);
        rccamera?.gameObject.SetActive(true);
        ShowCam?.SetActive(false);
    }

    public IEnumerator ResetCar()
    {
        var button = ResetB?.GetComponent<Button>();
        if (button != null) button.interactable = false;
        if (Vehicle != null)
        {
            var t = Vehicle.transform;
            t.position += Vector3.UnitY;
            t.rotation = MathUtil.FromEuler(new Vector3(0f, t.eulerAngles.Y, 0f));
            var body = Vehicle.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
        }
        yield return new WaitForSeconds(2f);
        if (button != null) button.interactable = true;
    }

    private static void SetMenuMusicVolume(float volume)
    {
        var music = AudioManager.Instance?.MainMenuMusic;
        if (music != null) music.volume = volume;
    }
}
