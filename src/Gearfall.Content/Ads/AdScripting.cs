/*
 * Connects the ads to the script runner of a world. Register adds the steps, the report source and
 * the start option; the step factories read their JSON once, when the step is created, and return
 * a Step whose delegate does the work on Tick. Malformed step values are therefore reported as a
 * failure when the step runs, not when it is read.
 */
using System.Text.Json;
using Gearfall.Engine;
using Gearfall.Engine.Scripting;
using Gearfall.Game;
using Gearfall.Platform.Ads;

namespace Gearfall.Content.Ads;

/// <summary>
/// What the ads add to scripted runs: the report's "ads" (every request the network saw), the start option
/// <c>"ads": "manual"</c> (full-screen ads wait for an ad step instead of closing themselves), and the steps
/// <c>{"ad": "earn" | "close" | "fail"}</c> and <c>{"focus": false | true}</c>.
/// </summary>
public static class AdScripting
{
    public const string AdStep = "ad", FocusStep = "focus", StartOption = "ads";

    public static void Register(World world)
    {
        var scripts = ScriptRunner.Registry(world);
        // The ad step stands for the whole set, so a second call on the same world registers
        // nothing twice.
        if (scripts.HasStep(AdStep)) return;
        scripts.RegisterStep(AdStep, AdStepOf, "optional");
        scripts.RegisterStep(FocusStep, FocusStepOf);
        // The network is looked up when the report asks, and a world without one reports an empty
        // list.
        scripts.RegisterAdsSource(w => w.TryGetService<AdNetwork>()?.Records ?? []);
        scripts.RegisterStartOption(StartOption,
            v => v.ValueKind == JsonValueKind.String && v.GetString() is "manual" or "auto" ? null : "must be \"manual\" or \"auto\"",
            (w, v) => w.Service<AdViewing>().Mode = v.GetString() == "manual" ? AdCardMode.Manual : AdCardMode.Auto);
    }

    private static IScriptStep AdStepOf(JsonElement step)
    {
        var action = step.TryGetProperty(AdStep, out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        bool optional = step.TryGetProperty("optional", out var o) && o.ValueKind == JsonValueKind.True;
        return new Step(ctx =>
        {
            // Comes before the screen check, so a misspelt action fails even in an optional step;
            // optional only turns a missing ad into a skip.
            if (action is not ("earn" or "close" or "fail"))
                return ScriptStepResult.Fail($"ad: expected \"earn\", \"close\" or \"fail\", not {(action == null ? "(none)" : $"\"{action}\"")}");
            var screen = ctx.World.FindObjectOfType<AdScreen>();
            if (screen?.Current == null)
                return optional ? ScriptStepResult.Skip("no ad is on screen") : ScriptStepResult.Fail("ad: no ad is on screen");
            // Act answers with a text when it could not do the action, and null means done.
            return screen.Act(action) is string problem ? ScriptStepResult.Fail("ad: " + problem) : ScriptStepResult.Done;
        });
    }

    private static IScriptStep FocusStepOf(JsonElement step)
    {
        // Null stands for a missing or non-boolean value.
        bool? focused = step.TryGetProperty(FocusStep, out var f) && f.ValueKind is JsonValueKind.True or JsonValueKind.False ? f.GetBoolean() : null;
        return new Step(ctx =>
        {
            if (focused is not bool value) return ScriptStepResult.Fail("focus: expected true or false");
            ctx.World.SetFocus(value);
            return ScriptStepResult.Done;
        });
    }

    private sealed class Step(Func<ScriptStepContext, ScriptStepResult> tick) : IScriptStep
    {
        public ScriptStepResult Tick(ScriptStepContext context) => tick(context);
    }
}
