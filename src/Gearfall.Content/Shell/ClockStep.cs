using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Gearfall.Engine.Scripting;

namespace Gearfall.Content.Shell;

/// <summary>
/// The scripted-run step <c>{"clock": "+1d"}</c>: moves the wall clock, so a run can wait a day for the next
/// daily reward in one frame. The value is a signed span of days, hours, minutes and seconds ("+1d",
/// "-2h30m", "90s") or a number of seconds (86400, -3600).
/// </summary>
public static partial class ClockStep
{
    public const string StepName = "clock";
    /// <summary>Further than any test needs, and short of the calendar's end.</summary>
    public static readonly TimeSpan MaxMove = TimeSpan.FromDays(3660);

    /// <summary>The script's <c>start</c> field <c>"clock"</c>: the local date and time the wall clock starts at.</summary>
    public const string StartOption = "clock";
    private static readonly string[] StartFormats = ["yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss"];

    /// <summary>The moment a start value names, or null with the problem.</summary>
    public static DateTime? StartMoment(JsonElement value, out string? problem)
    {
        problem = null;
        if (value.ValueKind == JsonValueKind.String &&
            DateTime.TryParseExact(value.GetString(), StartFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t))
            return DateTime.SpecifyKind(t, DateTimeKind.Local);
        problem = "must be a local date and time such as \"2026-01-01T12:00\"";
        return null;
    }

    public static IScriptStep Create(JsonElement step)
    {
        var value = step.TryGetProperty(StepName, out var v) ? v : default;
        var span = TryParse(value, out var problem);
        return new Step(span, problem);
    }

    /// <summary>The span a step's value stands for, or null with the problem.</summary>
    public static TimeSpan? TryParse(JsonElement value, out string? problem)
    {
        problem = null;
        double seconds;
        if (value.ValueKind == JsonValueKind.Number)
        {
            seconds = value.GetDouble();
        }
        else if (value.ValueKind == JsonValueKind.String && Span().Match(value.GetString()!) is { Success: true } m)
        {
            seconds = 0;
            foreach (Capture c in m.Groups["part"].Captures)
            {
                var text = c.Value;
                double n = double.Parse(text[..^1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
                seconds += n * (text[^1] switch { 'd' => 86400, 'h' => 3600, 'm' => 60, _ => 1 });
            }
            if (m.Groups["sign"].Value == "-") seconds = -seconds;
        }
        else
        {
            problem = $"clock: {Show(value)} is not a span such as \"+1d\", \"-2h30m\" or a number of seconds";
            return null;
        }
        if (!double.IsFinite(seconds) || Math.Abs(seconds) > MaxMove.TotalSeconds)
        {
            problem = $"clock: {Show(value)} moves the clock further than {MaxMove.TotalDays} days";
            return null;
        }
        return TimeSpan.FromSeconds(seconds);
    }

    private static string Show(JsonElement e) => e.ValueKind == JsonValueKind.Undefined ? "(nothing)" : e.GetRawText();

    [GeneratedRegex(@"^\s*(?<sign>[+-]?)\s*(?<part>\d+(\.\d+)?[dhms])+\s*$", RegexOptions.CultureInvariant)]
    private static partial Regex Span();

    private sealed class Step(TimeSpan? span, string? problem) : IScriptStep
    {
        public ScriptStepResult Tick(ScriptStepContext ctx)
        {
            if (span is not TimeSpan by) return ScriptStepResult.Fail(problem ?? "clock: no span");
            var clock = ctx.World.WallClock;
            clock.Advance(by);
            ctx.World.Log.Info($"Script: wall clock moved by {by.ToString("c", CultureInfo.InvariantCulture)} to {clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}.");
            return ScriptStepResult.Done;
        }
    }
}
