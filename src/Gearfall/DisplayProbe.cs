using System.Runtime.InteropServices;

namespace Gearfall.App;

/// <summary>
/// Asks the X server whether a window can be opened before the graphics library tries: raylib goes on after
/// GLFW fails to start and crashes the process, so a missing display would end in a segfault, not a message.
/// The probe's connection stays open until the window is up: an X server that resets when its last client
/// leaves would otherwise refuse the window while it regenerates.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr _connection;

    /// <summary>Null when a display answered (or cannot be checked on this system); otherwise why not.</summary>
    public string? Problem { get; }

    public DisplayProbe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is not { Length: > 0 }) Problem = "no display (DISPLAY is not set)";
            return;
        }
        try
        {
            _connection = XOpenDisplay(null);
            if (_connection == IntPtr.Zero) Problem = $"the display {display} does not answer";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library to ask with: leave the question to the graphics library.
        }
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        XCloseDisplay(_connection);
        _connection = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
