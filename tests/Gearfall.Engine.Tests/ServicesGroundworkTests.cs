/*
 * Checks three services that a World carries: its wall clock, the queue that brings work to the
 * frame thread, and its log. Each test builds its own world and drives it with Run(n), which steps
 * n frames on the calling thread, so the test's own thread is the frame thread. Work and log lines
 * from other threads are held until that thread takes them in, and the tests look at where, when
 * and in what order they land. Worker threads are joined before their results are asserted, so the
 * outcome does not hang on timing.
 */
using Gearfall.Engine;

namespace Gearfall.Engine.Tests;

public class WallClockTests
{
    [Fact]
    public void A_headless_world_starts_at_new_year_noon_and_advances_with_the_frame_step()
    {
        var world = TestWorld.Create();
        var start = world.WallClock.Now;
        Assert.True(world.WallClock.IsVirtual);
        Assert.Equal(new DateTime(2026, 1, 1, 12, 0, 0), start);
        Assert.Equal(DateTimeKind.Local, start.Kind);

        // 3600 frames of 1/60 s: exactly one minute, with no drift from rounding each frame to whole ticks.
        world.Run(3600);
        // A tick is 100 ns, so 1/60 s is 166,666.67 ticks. Rounded to 166,667 per frame, 3600
        // frames would come out 1,200 ticks late, which this exact comparison would catch.
        Assert.Equal(start.AddMinutes(1), world.WallClock.Now);
    }

    [Fact]
    public void The_clock_keeps_running_while_the_game_is_paused()
    {
        var world = TestWorld.Create();
        // A zero scale stops scaled game time; the clock must follow the unscaled step, so 60
        // frames still make one second.
        world.Time.timeScale = 0f;
        var start = world.WallClock.Now;
        world.Run(60);
        Assert.Equal(start.AddSeconds(1), world.WallClock.Now);
    }

    [Fact]
    public void Set_and_advance_move_the_clock_and_later_frames_go_on_from_there()
    {
        var world = TestWorld.Create();
        var clock = world.WallClock;
        // Half a second passes first, so Set has to replace a clock that has already moved, not
        // one still at its start.
        world.Run(30);

        clock.Set(new DateTime(2026, 3, 10, 23, 59, 59));
        Assert.Equal(new DateTime(2026, 3, 10, 23, 59, 59), clock.Now);
        world.Run(60);
        // One second after 23:59:59 is midnight, so the date turns over. The exact time of day is
        // checked by the next Advance, which must land on 00:00:00.
        Assert.Equal(new DateTime(2026, 3, 11), clock.Today);

        clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(new DateTime(2026, 3, 12, 0, 0, 0), clock.Now);
        // A negative span is accepted and moves the clock back: 12 March less two days is 10
        // March.
        clock.Advance(TimeSpan.FromDays(-2));
        Assert.Equal(new DateTime(2026, 3, 10, 0, 0, 0), clock.Now);
    }

    [Fact]
    public void A_world_can_be_given_its_own_start_and_the_system_clock_can_be_shifted()
    {
        var world = TestWorld.New(new WorldOptions { WallClock = WallClock.Virtual(new DateTime(2027, 5, 1, 8, 0, 0)) });
        Assert.Equal(new DateTime(2027, 5, 1, 8, 0, 0), world.WallClock.Now);

        var system = WallClock.System();
        Assert.False(system.IsVirtual);
        system.Set(new DateTime(2030, 1, 1));
        // The system clock runs on between Set and this read, so just the year can be compared. 1
        // January 2030 plus 400 days falls in early February 2031, well clear of a year's end.
        Assert.Equal(2030, system.Now.Year);
        system.Advance(TimeSpan.FromDays(400));
        Assert.Equal(2031, system.Now.Year);
    }
}

public class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_thread_after_input_and_before_update()
    {
        var order = new List<string>();
        Probe probe = null!;
        // The callback runs inside Create, so probe is assigned before the next line uses it.
        var world = TestWorld.Create(w => probe = w.CreateObject("probe").AddComponent<Probe>());
        // Probe and posted work now write to one shared list, which makes their relative order
        // visible.
        probe.Order = order;
        int frameThread = Environment.CurrentManagedThreadId;
        // No frame is numbered -1, so a work item that did not run cannot pass the frame check
        // below.
        int ranOn = 0, ranInFrame = -1;

        var poster = new Thread(() => world.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = world.Time.frameCount;
            order.Add("posted");
        }));
        poster.Start();
        poster.Join();
        // Posting alone must run nothing: the item is still pending and the list empty until a
        // frame comes.
        Assert.Equal(1, world.MainThread.PendingCount);
        Assert.Empty(order);

        world.Run(1);
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(1, ranInFrame);
        Assert.Equal(["posted", "update"], order);
        Assert.Equal(0, world.MainThread.PendingCount);
    }

    [Fact]
    public void Work_posted_while_the_queue_runs_waits_for_the_next_frame_in_the_order_posted()
    {
        var world = TestWorld.Create();
        var ran = new List<(int Frame, string What)>();
        // Each run posts its successor from inside the queue: again2 in frame 1 posts again1,
        // which posts again0 in frame 2.
        void Again(int left) => world.MainThread.Post(() =>
        {
            ran.Add((world.Time.frameCount, $"again{left}"));
            if (left > 0) Again(left - 1);
        });
        world.MainThread.Post(() => ran.Add((world.Time.frameCount, "a")));
        Again(2);
        world.MainThread.Post(() => ran.Add((world.Time.frameCount, "b")));

        world.Run(3);
        // A frame runs the items that were waiting when it began. So again1, posted during frame
        // 1, does not follow "b" there; if it did, work that reposts itself could keep one frame
        // going without end.
        Assert.Equal([(1, "a"), (1, "again2"), (1, "b"), (2, "again1"), (3, "again0")], ran);
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_rest_still_run()
    {
        var world = TestWorld.Create();
        // With rethrowing on, the exception would leave Run and end the test; off, it becomes a
        // log entry.
        world.RethrowExceptions = false;
        bool after = false;
        // The second argument names the work in the logged message.
        world.MainThread.Post(() => throw new InvalidOperationException("boom"), "reward delivery");
        world.MainThread.Post(() => after = true);
        world.Run(1);
        Assert.True(after);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Exception in reward delivery: InvalidOperationException: boom"));
    }

    [Fact]
    public void Sources_are_pumped_in_the_order_added_before_posted_work()
    {
        var world = TestWorld.Create();
        var order = new List<string>();
        // Posted ahead of both sources on purpose, so the order seen comes from the phase and not
        // from the calls.
        world.MainThread.Post(() => order.Add("posted"));
        world.MainThread.AddSource(new Source(() => order.Add("first")));
        world.MainThread.AddSource(new Source(() => order.Add("second")));
        world.Run(1);
        Assert.Equal(["first", "second", "posted"], order);
    }

    private sealed class Source(Action pump) : IMainThreadSource
    {
        public void Pump() => pump();
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Order = new();
        /// <summary>
        /// The cap stops the list at two entries, so further frames cannot lengthen it.
        /// </summary>
        public override void Update() { if (Order.Count < 2) Order.Add("update"); }
    }
}

public class EngineLogThreadTests
{
    [Fact]
    public void Lines_from_another_thread_land_on_the_frame_thread_in_the_order_written()
    {
        var world = TestWorld.Create();
        var raisedOn = new List<int>();
        // Notes the thread that raises each line. The worker's lines must be raised on the frame
        // thread too, not where they were written.
        world.Log.Logged += _ => raisedOn.Add(Environment.CurrentManagedThreadId);
        world.Log.Info("before");

        var writer = new Thread(() =>
        {
            for (int i = 0; i < 100; i++) world.Log.Info($"worker {i}");
            world.Log.Once("warn", LogLevel.Warning, "once");
            // Same key as the line above, so it is dropped although its text differs.
            world.Log.Once("warn", LogLevel.Warning, "once again");
            world.Log.Error("worker error");
        });
        writer.Start();
        writer.Join();
        // The worker's lines wait for the frame thread and land ahead of its next line.
        world.Log.Info("after");

        var lines = world.Log.Lines.ToList();
        Assert.Equal(["before", .. Enumerable.Range(0, 100).Select(i => $"worker {i}"), "once", "worker error", "after"], lines);
        Assert.Equal(1, world.Log.ErrorCount);
        Assert.All(raisedOn, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void Lines_written_between_frames_land_at_the_next_main_thread_phase()
    {
        var world = TestWorld.Create();
        var writer = new Thread(() => world.Log.Warning("from the sdk"));
        writer.Start();
        writer.Join();
        // Nothing is logged from the frame thread here, so the frame itself has to take the line
        // in, and the entry bears that frame's number.
        world.Run(1);
        var entry = Assert.Single(world.Log.Entries, e => e.Message == "from the sdk");
        Assert.Equal(1, entry.Frame);
    }

    [Fact]
    public void Many_threads_writing_at_once_lose_no_line()
    {
        var world = TestWorld.Create();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++) world.Log.Info($"t{t} {i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // Frames and frame-thread lines run while the writers are busy, so taking lines in
        // overlaps with adding them.
        for (int i = 0; i < 20; i++) { world.Run(1); world.Log.Info("frame"); }
        threads.ForEach(t => t.Join());
        // Takes in what was written after the loop's last frame.
        world.Run(1);

        var lines = world.Log.Lines.ToList();
        // The "frame" lines start with f, so this counts the workers' lines alone: 4000.
        Assert.Equal(8 * 500, lines.Count(l => l.StartsWith('t')));
        // Each thread's own lines keep their order.
        for (int t = 0; t < 8; t++)
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"t{t} {i}"), lines.Where(l => l.StartsWith($"t{t} ")));
    }
}
