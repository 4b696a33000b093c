using Gearfall.Engine;

namespace Gearfall.Content;

/// <summary>The game's scenes in build order: 0 menu, 1 gameplay, then scenes loaded by name.</summary>
public static class BuildList
{
    /// <summary>The scene the application opens on; it loads the menu.</summary>
    public const string FirstScene = Menu.SplashScene.Name;

    public static void Register(SceneManager scenes)
    {
        scenes.Add(Menu.MenuScene.Name, Menu.MenuScene.Build);
        Gameplay.GameplayScene.Register(scenes);
        scenes.Add("DevGround", DevGround.Build);
        scenes.Add(Menu.SplashScene.Name, Menu.SplashScene.Build);
        Menu.MenuScene.Register(scenes);
        Menu.StuntLibrary.Register(scenes);
        Ads.AdScripting.Register(scenes.World);
        scenes.Add(Shell.DailyRewardScene.Name, Shell.DailyRewardScene.Build);
        var scripts = Engine.Scripting.ScriptRunner.Registry(scenes.World);
        if (scripts.HasStep(Shell.ClockStep.StepName)) return;
        scripts.RegisterStep(Shell.ClockStep.StepName, Shell.ClockStep.Create);
        scripts.RegisterStartOption(Shell.ClockStep.StartOption, v => { Shell.ClockStep.StartMoment(v, out var problem); return problem; },
            (w, v) => w.WallClock.Set(Shell.ClockStep.StartMoment(v, out _)!.Value));
        // The notifications still pending when the run ends, as the schedule file holds them.
        scripts.RegisterReportSource("notifications", w =>
            (w.TryGetService<Platform.Notifications.LocalNotifications>()?.Pending ?? []).Select(n => (object?)new
            {
                title = n.Title, text = n.Text, channel = n.Channel,
                due = n.Due.ToString(Platform.Notifications.NotificationScheduleFile.TimeFormat, System.Globalization.CultureInfo.InvariantCulture),
                repeatSeconds = (long)n.Repeat.TotalSeconds,
            }));
    }
}
