/*
 * Runs ProgressStore on a real temporary folder, mostly through a FaultyFileSystem that records
 * each step and can throw in its place, to pin down the order of a save, what a failed step leaves
 * behind and how it is logged. Some tests let a World's frames do the saving, others flush a store
 * directly. With background saving a writer thread does the disk work, so those tests use Hold,
 * Release and WaitForWrites, or keep running frames, to meet it at a known point. The last group
 * puts things other than plain files where the save should be.
 */
using System.Runtime.InteropServices;
using System.Text;
using Gearfall.Engine;

namespace Gearfall.Engine.Tests.Store;

/// <summary>The store's disk work seen and broken through the file-system seam.</summary>
public sealed class ProgressStoreFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own and cases
    /// cannot see each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gearfall-faults-" + Guid.NewGuid().ToString("N"));
    private readonly FaultyFileSystem _fs = new();
    /// <summary>
    /// The folder's name matters: it is what the journal and the faults see for "fsync-folder".
    /// </summary>
    private string Dir => Path.Combine(_root, "data");
    private string MainFile => Path.Combine(Dir, ProgressStore.FileName);
    private string BackupFile => MainFile + ".bak";

    /// <summary>
    /// Some tests write files here before a store exists, and the kill test starts by deleting this
    /// folder, so it has to be there.
    /// </summary>
    public ProgressStoreFaultTests() => Directory.CreateDirectory(Dir);

    public void Dispose()
    {
        // If a test fails between Hold and Release, the writer thread would stay blocked in
        // Create; opening the gate lets it finish.
        _fs.Release();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// By default saves are written within the frame, so journal and files can be read as soon as
    /// Run returns. With background set, a test must first wait for the writer.
    /// </summary>
    private World NewWorld(bool background = false)
    {
        var w = new World(new WorldOptions { DataDirectory = Dir, FileSystem = _fs, SavesInBackground = background }) { RethrowExceptions = true };
        w.Scenes.Add("s", _ => { });
        w.Scenes.LoadNow(0);
        return w;
    }

    /// <summary>
    /// Reads the file with the parser alone, because opening a store could repair or restore what
    /// is being examined. A missing key gives 0, which lies outside the ranges the callers expect.
    /// </summary>
    private int OnDisk(string key, string? file = null)
    {
        var values = ProgressStore.Parse(File.ReadAllBytes(file ?? MainFile), out var error);
        Assert.True(values != null, error);
        return values.TryGetValue(key, out var v) ? v : 0;
    }

    [Fact]
    public void Every_save_writes_flushes_and_renames_the_backup_then_the_main_file_then_flushes_the_folder()
    {
        var w = NewWorld();
        w.Store.SetInt("GetCoins", 10);
        w.Run(1);
        // The first save has no earlier values to keep, so there are no backup steps. Contents are
        // flushed before the rename, so the real name does not point at data that may not have
        // reached the disk.
        Assert.Equal(
            ["create progress.json.tmp", "write progress.json.tmp", "fsync progress.json.tmp",
             "rename progress.json.tmp progress.json", "fsync-folder data"],
            _fs.Journal);

        _fs.ClearJournal();
        w.Store.SetInt("GetCoins", 20);
        w.Run(1);
        Assert.Equal(
            ["create progress.json.bak.tmp", "write progress.json.bak.tmp", "fsync progress.json.bak.tmp",
             "rename progress.json.bak.tmp progress.json.bak",
             "create progress.json.tmp", "write progress.json.tmp", "fsync progress.json.tmp",
             "rename progress.json.tmp progress.json", "fsync-folder data"],
            _fs.Journal);
        // The backup is one save behind: 10 went there when 20 became the main file.
        Assert.Equal(10, OnDisk("GetCoins", BackupFile));
        Assert.Equal(20, OnDisk("GetCoins"));
    }

    /// <summary>
    /// The nine steps of a save that also writes a backup, as operation and file name. For a rename
    /// the fault sees the source name, hence the .tmp there.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "create", "progress.json.tmp" },
        { "write", "progress.json.tmp" },        // a full disk
        { "fsync", "progress.json.tmp" },
        { "rename", "progress.json.tmp" },
        { "fsync-folder", "data" },
        { "create", "progress.json.bak.tmp" },
        { "write", "progress.json.bak.tmp" },
        { "fsync", "progress.json.bak.tmp" },
        { "rename", "progress.json.bak.tmp" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_step_is_logged_once_per_streak_retried_and_logged_again_after_a_recovery(string op, string file)
    {
        var w = NewWorld();
        w.Store.SetInt("GetCoins", 1);
        // This clean save is needed first: without earlier values the next one would write no
        // backup, and the backup faults would not be reached.
        w.Run(1);
        bool failing = true;
        // The lambda reads failing at each call, so flipping the variable switches the fault on
        // and off.
        _fs.Fault = (o, f) => failing && o == op && f == file ? new IOException("No space left on device") : null;

        w.Store.SetInt("GetCoins", 2);
        // Three frames mean repeated attempts, yet the streak gives one error.
        w.Run(3);
        Assert.Equal(1, w.Log.ErrorCount);
        Assert.Contains("No space left on device", w.Log.Entries.Single(e => e.Level == LogLevel.Error).Message);
        Assert.Equal(2, w.Store.GetInt("GetCoins"));
        // Whatever step failed, both files on the disk are whole, and the main one holds no less than before.
        Assert.InRange(OnDisk("GetCoins"), 1, 2);
        // There may be no backup yet if its own steps failed. With the main rename blocked the
        // main file stays at 1; when the folder flush fails, the rename is already done and it
        // reads 2.
        if (File.Exists(BackupFile)) Assert.InRange(OnDisk("GetCoins", BackupFile), 1, OnDisk("GetCoins"));

        failing = false;
        // No value is set again: the failed save has to be still pending for this frame to write
        // it.
        w.Run(1);
        Assert.Equal(2, OnDisk("GetCoins"));
        Assert.Single(w.Log.Lines, l => l == "Progress saved again.");

        // A new streak after the recovery is reported again.
        failing = true;
        w.Store.SetInt("GetCoins", 3);
        w.Run(2);
        Assert.Equal(2, w.Log.ErrorCount);
    }

    [Fact]
    public void A_kill_at_any_step_leaves_a_readable_save_that_never_goes_back()
    {
        // Stop the sequence at each of its steps in turn, as a kill would, and read what is left.
        for (int stop = 0; stop < 9; stop++)
        {
            // Each round starts without the folder, so the store has to create it again and
            // nothing carries over from the round before.
            Directory.Delete(Dir, true);
            var fs = new FaultyFileSystem();
            var first = new ProgressStore(new EngineLog(), Dir, fs);
            first.SetInt("GetCoins", 1);
            first.Flush();
            first.SetInt("GetCoins", 2);
            // After two saves the main file holds 2 and the backup 1, the state the third save
            // then disturbs.
            first.Flush();
            int steps = 0;
            // Set after the first two saves, so counting begins with the third. Stop 0 fails the
            // creation of the backup's temporary file, stop 7 the main rename and stop 8 the
            // folder flush.
            fs.Fault = (_, _) => steps++ == stop ? new IOException("killed") : null;
            first.SetInt("GetCoins", 3);
            first.Flush();

            var log = new EngineLog();
            // Opened on the plain disk, as a fresh start would be. At stop 7 it finds 2, at stop 8
            // already 3.
            var again = new ProgressStore(log, Dir);
            Assert.Equal(0, log.ErrorCount);
            Assert.InRange(again.GetInt("GetCoins"), 2, 3);
            Assert.InRange(OnDisk("GetCoins", BackupFile), 1, 2);
        }
    }

    [Fact]
    public void A_read_only_save_and_backup_are_replaced_never_opened_for_writing()
    {
        var w = NewWorld();
        w.Store.SetInt("GetCoins", 5);
        w.Run(1);
        // From here, creating either file by its own name throws. Saving still works because it
        // creates .tmp files and renames them into place.
        _fs.ReadOnly.UnionWith(["progress.json", "progress.json.bak"]);
        w.Store.SetInt("GetCoins", 6);
        w.Run(1);
        // A second save, so that the backup too is replaced while marked: it goes from 5 to 6.
        w.Store.SetInt("GetCoins", 7);
        w.Run(1);
        Assert.Equal(0, w.Log.ErrorCount);
        Assert.Equal(7, OnDisk("GetCoins"));
        Assert.Equal(6, OnDisk("GetCoins", BackupFile));
    }

    [Fact]
    public void A_left_over_read_only_temporary_file_does_not_block_saving()
    {
        // Unix file modes cannot be set on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(MainFile + ".tmp", "half");
        // An ordinary user may not open such a file for writing, so the store cannot get by with
        // just overwriting it.
        File.SetUnixFileMode(MainFile + ".tmp", UnixFileMode.UserRead);
        var store = new ProgressStore(new EngineLog(), Dir);
        store.SetInt("GetCoins", 8);
        store.Flush();
        Assert.Equal(8, OnDisk("GetCoins"));
    }

    [Fact]
    public void In_the_background_the_frame_goes_on_while_the_disk_is_busy_and_only_the_newest_snapshot_waits()
    {
        var w = NewWorld(background: true);
        // Closed before the first save, so the writer stalls at its first Create and no file can
        // appear.
        _fs.Hold();
        for (int coins = 1; coins <= 5; coins++)
        {
            w.Store.SetInt("GetCoins", coins);
            w.Run(1); // would never return if the frame waited for the disk
        }
        Assert.Equal(5, w.Store.GetInt("GetCoins"));
        Assert.False(File.Exists(MainFile));

        _fs.Release();
        w.Store.WaitForWrites();
        Assert.Equal(5, OnDisk("GetCoins"));
        // At most the snapshot already taken when the disk stalled, then the newest one.
        int writes = _fs.Journal.Count(j => j == "rename progress.json.tmp progress.json");
        // If the writer had already picked up an early snapshot when it stalled, that one and the
        // newest are written, two saves; if it had not, just the newest. The ones between are
        // replaced while they wait.
        Assert.InRange(writes, 1, 2);
        Assert.Equal(writes, w.Store.WriteCount);
    }

    [Fact]
    public void In_the_background_quitting_waits_for_the_writer()
    {
        var w = NewWorld(background: true);
        for (int coins = 1; coins <= 50; coins++)
        {
            w.Store.SetInt("GetCoins", coins);
            w.Run(1);
        }
        // The frames do not wait for the disk, so the last snapshot may still be unwritten here.
        // Quit must return after it is, since the file is read straight away.
        w.Quit();
        Assert.Equal(50, OnDisk("GetCoins"));
    }

    [Fact]
    public void In_the_background_a_failure_is_logged_by_the_frame_loop_once_collected()
    {
        var w = NewWorld(background: true);
        _fs.Fault = (o, _) => o == "rename" ? new IOException("disk gone") : null;
        w.Store.SetInt("GetCoins", 1);
        w.Run(1);
        // Waiting also collects the outcome on this thread, so the error is in the log without
        // another frame.
        w.Store.WaitForWrites();
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk gone"));
        Assert.Equal(0, w.Store.WriteCount);
    }

    [Fact]
    public void In_the_background_the_frame_loop_itself_collects_finished_writes_and_failures()
    {
        var w = NewWorld(background: true);
        _fs.Fault = (o, _) => o == "rename" ? new IOException("disk gone") : null;
        w.Store.SetInt("GetCoins", 1);
        // Nobody waits for the disk here: only the frames running on see the writer's outcome. The bound is
        // generous; a passing run takes a few frames.
        for (int i = 0; i < 5000 && w.Log.ErrorCount == 0; i++) { w.Run(1); Thread.Sleep(1); }
        Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk gone"));

        _fs.Fault = null;
        // The value is not set again: frames must retry the failed save by themselves, and it
        // counts once when it succeeds.
        for (int i = 0; i < 5000 && w.Store.WriteCount == 0; i++) { w.Run(1); Thread.Sleep(1); }
        Assert.Equal(1, w.Store.WriteCount);
        Assert.Contains("Progress saved again.", w.Log.Lines);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_named_and_the_backup_still_restored()
    {
        File.WriteAllText(MainFile, "{oops");
        File.WriteAllText(BackupFile, "{\"GetCoins\": 40}");
        // Blocks the move alone; the create, write and rename that save the restored values still
        // work.
        _fs.Fault = (o, _) => o == "move" ? new IOException("read-only folder") : null;
        var log = new EngineLog();
        var store = new ProgressStore(log, Dir, _fs);
        Assert.Equal(40, store.GetInt("GetCoins"));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.EndsWith("moved to (could not be moved).", error.Message);
        // The damaged file stayed where it was, so the restored save was renamed over it.
        Assert.Equal(40, OnDisk("GetCoins"));
    }

    // ------------------------------------------------------------ unusual files where the save should be

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    public static TheoryData<string, string> UnusualFiles => new()
    {
        { "folder", "a folder, not a file" },
        { "pipe", "not a regular file" },
        { "endless device", "larger than" },
        { "huge file", "larger than" },
    };

    [Theory]
    [MemberData(nameof(UnusualFiles))]
    public void An_unusual_file_is_named_moved_aside_and_the_backup_restored(string kind, string problem)
    {
        // The named pipe and /dev/zero below are Unix things; elsewhere the cases end without a
        // check.
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(BackupFile, "{\"GetCoins\": 77}");
        switch (kind)
        {
            // The inner folder makes it non-empty, so it has to be moved with its contents.
            case "folder": Directory.CreateDirectory(Path.Combine(MainFile, "inside")); break;
            // Opening a pipe for reading normally blocks until a writer comes, so a store that
            // opened it blindly would hang here. Zero from mkfifo means it was made.
            case "pipe": Assert.Equal(0, mkfifo(MainFile, 0x1a4)); break;
            // The device gives bytes without end and reports no useful length, so the limit has to
            // hold while reading, not just on the file's size.
            case "endless device": File.CreateSymbolicLink(MainFile, "/dev/zero"); break;
            case "huge file":
                // One byte over the limit, made by setting the length without writing any data.
                using (var f = File.Create(MainFile)) f.SetLength(ProgressStore.MaxFileBytes + 1);
                break;
        }

        var log = new EngineLog();
        var store = new ProgressStore(log, Dir);

        Assert.Equal(77, store.GetInt("GetCoins"));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(problem, error.Message);
        Assert.Contains(MainFile, error.Message);
        // Moved aside, not deleted, and the restored progress is saved in its place.
        Assert.True(File.Exists(MainFile + ".damaged-1") || Directory.Exists(MainFile + ".damaged-1"));
        // Opening the store did this save; the test has not called Flush.
        Assert.Equal(77, OnDisk("GetCoins"));
    }
}
