using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gearfall.Engine;

public enum EntryKind { Missing, File, Folder }

/// <summary>A file opened for writing: written, flushed to the disk, closed.</summary>
public interface IWritableFile : IDisposable
{
    void Write(ReadOnlySpan<byte> data);
    /// <summary>Pushes the written bytes through every cache to the disk (fsync).</summary>
    void FlushToDisk();
}

/// <summary>
/// The file operations the store and the readers of outside data use. The disk is one implementation;
/// tests put one in front of it that fails chosen operations (a full disk, a read-only file, a failing fsync).
/// </summary>
public interface IFileSystem
{
    /// <summary>Follows links: a link to a folder is a folder. Pipes and devices count as files; ReadFile rejects them.</summary>
    EntryKind Kind(string path);
    /// <summary>The whole of a regular file of at most maxBytes; an IOException saying what is wrong otherwise.</summary>
    byte[] ReadFile(string path, int maxBytes);
    void CreateFolder(string path);
    /// <summary>A new file in place of whatever file was there (a read-only one too: it is removed, not opened).</summary>
    IWritableFile Create(string path);
    /// <summary>Replaces the target file in one step.</summary>
    void Rename(string from, string to);
    /// <summary>Moves a file or a folder to a name that must be free.</summary>
    void MoveAside(string from, string to);
    /// <summary>Makes the folder's entries (renames) durable; a no-op where the system has no such call.</summary>
    void FlushFolder(string path);
}

/// <summary>The real disk.</summary>
public sealed class DiskFileSystem : IFileSystem
{
    public static DiskFileSystem Instance { get; } = new();

    public EntryKind Kind(string path) =>
        Directory.Exists(path) ? EntryKind.Folder : File.Exists(path) ? EntryKind.File : EntryKind.Missing;

    public byte[] ReadFile(string path, int maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException("is a folder, not a file");
        using var stream = OpenForReading(path);
        // A pipe cannot seek; it could also block the start for ever.
        if (!stream.CanSeek) throw new IOException("is not a regular file (a pipe or socket)");
        // Read at most one byte past the cap, so an endless device cannot fill the memory.
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            int n = stream.Read(buffer, length, buffer.Length - length);
            if (n == 0) break;
            length += n;
        }
        if (length > maxBytes) throw new IOException($"is larger than {maxBytes} bytes");
        return buffer.AsSpan(0, length).ToArray();
    }

    public void CreateFolder(string path) => Directory.CreateDirectory(path);

    public IWritableFile Create(string path)
    {
        // Removing first means a left-over read-only temporary file is never opened for writing.
        if (File.Exists(path) && !Directory.Exists(path)) File.Delete(path);
        return new DiskFile(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None));
    }

    public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

    public void MoveAside(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    public void FlushFolder(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        int fd;
        try { fd = Native.open(path, 0 /* O_RDONLY */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return; }
        if (fd < 0) throw new IOException($"folder {path} could not be opened to flush it (error {Marshal.GetLastPInvokeError()})");
        try
        {
            // Some file systems cannot flush a folder (EINVAL); their renames are as durable as they get.
            if (Native.fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int errno && errno != EINVAL)
                throw new IOException($"folder {path} could not be flushed (error {errno})");
        }
        finally { Native.close(fd); }
    }

    private const int EINVAL = 22;

    /// <summary>Opened without waiting: a named pipe with no writer would otherwise hang the open.</summary>
    private static FileStream OpenForReading(string path)
    {
        int flags = OperatingSystem.IsLinux() ? 0x800 | 0x80000 /* O_NONBLOCK | O_CLOEXEC */
            : OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : -1;
        if (flags < 0) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        int fd;
        try { fd = Native.open(path, flags); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                2 => new FileNotFoundException("does not exist"),
                13 => new UnauthorizedAccessException("cannot be read (permission denied)"),
                6 => new IOException("is not a regular file (a socket or device)"),
                _ => new IOException($"cannot be opened (error {errno})"),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    private sealed class DiskFile(FileStream stream) : IWritableFile
    {
        public void Write(ReadOnlySpan<byte> data) => stream.Write(data);
        public void FlushToDisk() => stream.Flush(flushToDisk: true);
        public void Dispose() => stream.Dispose();
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
