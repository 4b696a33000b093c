/*
 * Feeds ProgressStore 300 randomly damaged saves and checks that opening one does not throw.
 * Mutate makes the bytes, a store opens them from disk, and ProgressStore.Parse on the same bytes
 * says which outcome to expect: the same values with no error, or a logged error and the backup's
 * values. All rounds draw from one seeded generator, so adding, removing or reordering a draw
 * changes the cases that follow.
 */
using System.Text;
using Gearfall.Engine;

namespace Gearfall.Engine.Tests.Store;

/// <summary>Mutated saves and backups, from a fixed seed: each one loads or is turned away with a message.</summary>
public sealed class ProgressStoreFuzzTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gearfall-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A valid save with the largest 32-bit value, a negative and a zero, so edits also fall near
    /// the edges of the number range.
    /// </summary>
    private static readonly byte[] Sound = Encoding.UTF8.GetBytes(
        "{\n  \"Cars1\": 1,\n  \"CurrentLevel\": 3,\n  \"GetCoins\": 2147483647,\n  \"LevelsUnlocked\": 4,\n  \"Rate\": -1,\n  \"isShowRateUs\": 0\n}");

    // Pieces that tend to break readers: escapes, surrogates, odd numbers, stray structure, bad UTF-8.
    private static readonly byte[][] Pieces =
    [
        "\\ud800"u8.ToArray(), "\\udc00\\ud800"u8.ToArray(), "\\u0000"u8.ToArray(), "\\"u8.ToArray(), "\""u8.ToArray(),
        "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(), "1e999"u8.ToArray(),
        "-0"u8.ToArray(), "99999999999"u8.ToArray(), "null"u8.ToArray(), [0xC3], [0xFF], [0xED, 0xA0, 0x80], [0xEF, 0xBB, 0xBF],
        [0x00], "/*x*/"u8.ToArray(),
    ];

    /// <summary>
    /// Applies one to four edits to a copy, so source stays as it was. An edit can change nothing,
    /// for example by copying zero bytes, so some results are still sound.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] source)
    {
        var bytes = source.ToList();
        int edits = 1 + random.Next(4);
        for (int i = 0; i < edits; i++)
        {
            // The position may be just past the end, where inserting is allowed. Cases that need a
            // byte there are guarded and fall to the default, which then removes nothing.
            int at = random.Next(bytes.Count + 1);
            switch (random.Next(5))
            {
                case 0 when at < bytes.Count: bytes[at] = (byte)random.Next(256); break;
                // Removes one to eight bytes, fewer near the end: at position 98 of 100, at most
                // two.
                case 1 when at < bytes.Count: bytes.RemoveRange(at, Math.Min(1 + random.Next(8), bytes.Count - at)); break;
                case 2: bytes.InsertRange(at, Pieces[random.Next(Pieces.Length)]); break;
                case 3 when at < bytes.Count: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(random.Next(16), bytes.Count - at))); break;
                // Cuts off everything from the position on, like a file whose writing was broken
                // off.
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Mutated_saves_and_backups_load_or_are_rejected_with_a_message()
    {
        // The fixed seed gives the same cases on each run, so a failing case number can be looked
        // at again.
        var random = new Random(20261224);
        int loaded = 0, rejected = 0;
        for (int i = 0; i < 300; i++)
        {
            Directory.CreateDirectory(_dir);
            var main = Path.Combine(_dir, ProgressStore.FileName);
            // Every third round damages the backup too, 100 of the 300; the others can fall back
            // on a sound one.
            bool mutateBackup = i % 3 == 0;
            var mainBytes = Mutate(random, Sound);
            var backupBytes = mutateBackup ? Mutate(random, Sound) : Sound;
            File.WriteAllBytes(main, mainBytes);
            File.WriteAllBytes(main + ".bak", backupBytes);

            var log = new EngineLog();
            var store = new ProgressStore(log, _dir); // must not throw
            var direct = ProgressStore.Parse(mainBytes, out var error);

            if (direct != null)
            {
                loaded++;
                // With a readable main file a damaged backup must not raise an error.
                Assert.Equal(0, log.ErrorCount);
                // Sorted on both sides, as a dictionary promises no order.
                Assert.Equal(direct.OrderBy(p => p.Key, StringComparer.Ordinal), store.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
            }
            else
            {
                rejected++;
                Assert.False(string.IsNullOrWhiteSpace(error), $"case {i}: rejected without a message");
                Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(main) && e.Message.Contains("damaged"));
                var backup = ProgressStore.Parse(backupBytes, out _);
                if (backup != null) Assert.Equal(backup.Count, store.Values.Count);
                else Assert.Empty(store.Values);
            }
            // Clears restored and set-aside files, so the next round again starts with just its
            // own two.
            Directory.Delete(_dir, true);
        }
        // The mutations reach both outcomes, or the test proves little.
        Assert.True(loaded > 10 && rejected > 100, $"loaded {loaded}, rejected {rejected}");
    }
}
