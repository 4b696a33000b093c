using Gearfall.Engine;
using Gearfall.Engine.UI;
using Gearfall.Platform.Notifications;

namespace Gearfall.Game;

/// <summary>
/// The game's one repeating notification: a day after a reward is claimed it invites the player back, then
/// every 24 hours until the next claim replaces it. A global object; the first one stays for the whole run.
/// Where the desktop has no notification service the notification shows as a banner in the game.
/// </summary>
public sealed class LOcalNotification : Behaviour
{
    public const string ChannelId = "channel_id";
    public const string SmallIcon = "icon_0";
    public static readonly NotificationChannel Channel = new(ChannelId, "Default Channel", "Generic notifications", NotificationChannel.ImportanceHigh);
    public static readonly TimeSpan RepeatInterval = new(24, 0, 0);

    public static LOcalNotification? instanceNotification;

    public string title = "YOU EARNED A REWARD";
    public string content = "Get your reward now";

    /// <summary>The in-game banner for a notification the desktop cannot show; hidden until then.</summary>
    public GameObject? banner;
    public Text? bannerTitle;
    public Text? bannerText;
    /// <summary>How long the banner stays, in real seconds.</summary>
    public float bannerSeconds = 6f;

    private LocalNotifications? _service;
    private float _bannerLeft;

    public override void Awake()
    {
        if (instanceNotification.IsAlive() && instanceNotification!.World == World && instanceNotification != this)
        {
            Destroy(gameObject);
            return;
        }
        instanceNotification = this;
        DontDestroyOnLoad(gameObject);
        // Made now rather than at the first claim: a notification that fell due while the game was closed shows at the start.
        _service = LocalNotifications.Of(World);
        _service.ShownInGame += ShowBanner;
        _service.Cancelled += HideBanner;
        banner?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (_service != null)
        {
            _service.ShownInGame -= ShowBanner;
            _service.Cancelled -= HideBanner;
        }
        if (instanceNotification == this) instanceNotification = null;
    }

    public override void OnApplicationQuit() => _service?.Flush();

    /// <summary>Replaces every notification of the game by the daily one, due a day from now and repeating every 24 hours.</summary>
    public void AfterClaimNotification()
    {
        var service = _service ?? LocalNotifications.Of(World);
        service.CancelAll();
        service.RegisterChannel(Channel);
        var due = World.WallClock.Now.AddDays(1);
        if (service.Schedule(title, content, SmallIcon, ChannelId, due, RepeatInterval) > 0)
            Log.Info($"LOcalNotification: \"{title}\" scheduled for {LocalNotifications.Show(due)}, then every 24 hours.");
    }

    public override void Update()
    {
        if (_bannerLeft <= 0f) return;
        _bannerLeft -= Time.unscaledDeltaTime;
        if (_bannerLeft <= 0f) HideBanner();
    }

    private void ShowBanner(ScheduledNotification n)
    {
        if (banner == null) return;
        if (bannerTitle != null) bannerTitle.text = n.Title;
        if (bannerText != null) bannerText.text = n.Text;
        banner.SetActive(true);
        _bannerLeft = bannerSeconds;
    }

    private void HideBanner()
    {
        _bannerLeft = 0f;
        if (banner.IsAlive()) banner!.SetActive(false);
    }
}
