using System.Globalization;

namespace Gearfall.Game;

/// <summary>
/// Every analytics event the game sends, in one place: the main menu's buttons, the level-design buttons and
/// the moments of a level run. The owners of those moments send them with <see cref="FbAnalytics.LogEvent(Engine.World, string, string, string)"/>;
/// an event that is not listed here is still sent, with a warning, so a misspelt name shows up in the log.
/// </summary>
public static class AnalyticsCatalogue
{
    public const string MainMenuEvents = "MainMenuEvents";
    public const string LevelDesignEvents = "LevelDesignEvents";
    public const string LevelProgression = "LevelProgression";

    public const string ButtonClick = "ButtonClick";

    // MainMenuEvents / ButtonClick values.
    public const string Play = "Play";
    public const string MoreApps = "MoreApps";
    public const string RateUs = "RateUs";
    public const string Quit = "Quit";

    // LevelDesignEvents / ButtonClick values.
    public const string Back = "Back";
    public const string CarSelect = "CarSelect";

    // LevelProgression parameters; the value is "Level" and the level number.
    public const string Started = "Started";
    public const string Pause = "Pause";
    public const string Resume = "Resume";
    public const string Restart = "Restart";
    public const string BackToMainMenu = "BackToMainMenu";
    public const string NextLevel = "NextLevel";
    public const string Complete = "Complete";
    public const string Failed = "Failed";

    /// <summary>One catalogued event: its name, its parameter, and its value (null: "Level" and a level number).</summary>
    public readonly record struct Entry(string Name, string Parameter, string? Value);

    /// <summary>The whole catalogue, in the order of the game's flow.</summary>
    public static readonly IReadOnlyList<Entry> All =
    [
        new(MainMenuEvents, ButtonClick, Play),
        new(MainMenuEvents, ButtonClick, MoreApps),
        new(MainMenuEvents, ButtonClick, RateUs),
        new(MainMenuEvents, ButtonClick, Quit),
        new(LevelDesignEvents, ButtonClick, Back),
        new(LevelDesignEvents, ButtonClick, CarSelect),
        new(LevelProgression, Started, null),
        new(LevelProgression, Pause, null),
        new(LevelProgression, Resume, null),
        new(LevelProgression, Restart, null),
        new(LevelProgression, BackToMainMenu, null),
        new(LevelProgression, NextLevel, null),
        new(LevelProgression, Complete, null),
        new(LevelProgression, Failed, null),
    ];

    /// <summary>The value a level-progression event carries: "Level" and the number in decimal ("Level7").</summary>
    public static string LevelValue(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the event is one of the catalogue's, value included.</summary>
    public static bool Contains(AnalyticsEvent e)
    {
        foreach (var entry in All)
        {
            if (entry.Name != e.name || entry.Parameter != e.parameter) continue;
            if (entry.Value == null ? IsLevelValue(e.value) : entry.Value == e.value) return true;
        }
        return false;
    }

    private static bool IsLevelValue(string value)
    {
        if (!value.StartsWith("Level", StringComparison.Ordinal) || value.Length == 5) return false;
        var digits = value.AsSpan(5);
        if (digits[0] == '0' && digits.Length > 1) return false;
        foreach (var c in digits) if (c is < '0' or > '9') return false;
        return digits.Length <= 10;
    }
}
