using Gearfall.Engine;
using Gearfall.Engine.Animation;
using Gearfall.Engine.UI;
using Gearfall.Game;
using static Gearfall.Content.Gameplay.UiStyle;

namespace Gearfall.Content.Shell;

/// <summary>
/// The notification object: <see cref="LOcalNotification"/> with the banner it shows in the game when the
/// desktop has no notification service. The banner sits on its own canvas above every scene's screens and
/// takes no pointer, so it never blocks a button under it.
/// </summary>
internal static class NotificationBanner
{
    public static void Build(World world)
    {
        var go = world.CreateObject("LOcalNotification");
        var n = go.AddComponent<LOcalNotification>();
        var canvas = UIBuilder.Canvas(world, "NotificationCanvas", sortOrder: 90, parent: go.transform);
        var banner = UIBuilder.Object(canvas, "Banner", Layout.Top(900, 150, 0, -28)).Into(out n.banner);
        banner.gameObject.AddComponent(new OpenCloseTween { duration = 0.25f, closedScale = 0.9f, ease = Ease.BackOut });
        UIBuilder.Panel(banner, "Shadow", Layout.Stretch(-6, -12, -6, 2), new Color(0, 0, 0, 0.35f), roundness: 0.3f).raycastTarget = false;
        var face = UIBuilder.Panel(banner, "Face", Layout.Fill, Glass, roundness: 0.3f);
        face.raycastTarget = false;
        var bell = UIBuilder.Panel(face, "Icon", Layout.Left(96, 96, 26, 0), Accent, roundness: 1f);
        bell.raycastTarget = false;
        Label(bell, "Mark", "\u2605", Layout.Fill, 54f, AccentDark, bold: true);
        Label(face, "Title", n.title, Layout.Stretch(146, 72, 30, 18), Body, Accent, TextAlign.MiddleLeft, bold: true).Into(out n.bannerTitle);
        Label(face, "Text", n.content, Layout.Stretch(146, 20, 30, 76), Small, TextColor, TextAlign.MiddleLeft).Into(out n.bannerText);
        banner.gameObject.SetActive(false);
    }
}
