namespace Gearfall.Engine.Tests;

/// <summary>The shared kit's one meaning of time, which every test project's timing rests on.</summary>
public class TestKitTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.5f, 30)]      // 29.99999 frames in float: error, not a 31st frame
    [InlineData(0.51f, 31)]     // a real part of a frame is one more frame
    [InlineData(1f, 60)]
    [InlineData(3.01f, 181)]
    [InlineData(48f, 2880)]
    public void Seconds_become_whole_frames_rounded_up(float seconds, int frames)
    {
        Assert.Equal(frames, TestWorld.FramesIn(seconds));
        var w = TestWorld.Create();
        int before = w.Time.frameCount;
        w.RunSeconds(seconds);
        Assert.Equal(frames, w.Time.frameCount - before);
    }

    [Fact]
    public void RunUntil_checks_after_each_frame_and_stops_at_the_first_that_holds()
    {
        var w = TestWorld.Create();
        int start = w.Time.frameCount;

        // Already true before any frame: one frame still runs, so the check always sees a frame's effect.
        Assert.Equal(TestWorld.Frame, w.RunUntil(() => true, 1f));
        Assert.Equal(start + 1, w.Time.frameCount);

        int checks = 0;
        Assert.Equal(5 * TestWorld.Frame, w.RunUntil(() => ++checks == 5, 1f));
        Assert.Equal((5, start + 6), (checks, w.Time.frameCount));
    }

    [Fact]
    public void RunUntil_that_never_holds_runs_exactly_the_frames_of_its_limit()
    {
        var w = TestWorld.Create();
        int start = w.Time.frameCount;
        Assert.Null(w.RunUntil(() => false, 0.5f));
        Assert.Equal(start + 30, w.Time.frameCount);
    }
}

/// <summary>Reset hooks are process-wide, so their counting test runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResetHookCollection
{
    public const string Name = "Reset hooks";
}

[Collection(ResetHookCollection.Name)]
public class TestKitResetHookTests
{
    private static int _resets;
    private static void CountReset() => _resets++;

    [Fact]
    public void Every_new_world_runs_each_reset_hook_once()
    {
        TestWorld.AddResetHook(CountReset);
        TestWorld.AddResetHook(CountReset);   // the same hook twice is still one hook
        int before = _resets;
        TestWorld.Create();
        TestWorld.New();
        Assert.Equal(before + 2, _resets);
        TestWorld.ResetProcessState();
        Assert.Equal(before + 3, _resets);
    }
}
