using Gearfall.Engine;

namespace Gearfall.Engine.Tests;

public class AppFocusTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();
        public override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
    }

    public static TheoryData<string[], string[], bool> Sequences() => new()
    {
        // device focus and cover changes in order, notifications, in the foreground at the end
        { ["cover", "uncover"], ["pause", "resume"], true },
        { ["blur", "focus"], ["pause", "resume"], true },
        // Alt-tab while covered: one pause, and no resume until both are back.
        { ["cover", "blur", "focus", "uncover"], ["pause", "resume"], true },
        { ["cover", "blur", "uncover"], ["pause"], false },
        { ["blur", "cover", "focus"], ["pause"], false },
        // The host sets the device's focus every frame; repeats change nothing.
        { ["focus", "focus", "cover", "focus", "uncover"], ["pause", "resume"], true },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_app_is_in_the_foreground_only_while_focused_and_uncovered(string[] changes, string[] calls, bool focused)
    {
        Listener listener = null!;
        var w = TestWorld.Create(world => listener = world.CreateObject("l").AddComponent<Listener>());
        foreach (var c in changes)
        {
            switch (c)
            {
                case "cover": w.SetCovered(true); break;
                case "uncover": w.SetCovered(false); break;
                case "blur": w.SetFocus(false); break;
                default: w.SetFocus(true); break;
            }
            w.Run(1);
        }
        Assert.Equal(calls, listener.Calls);
        Assert.Equal(focused, w.HasFocus);
    }
}
