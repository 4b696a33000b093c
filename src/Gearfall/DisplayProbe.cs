using System.Runtime.InteropServices;

namespace Gearfall.App;

/// <summary>
/// Asks the X server whether a window can be opened before the graphics library tries: raylib goes on after
/// GLFW fails to start and crashes the process, so a missing display would end in a segfault, not a message.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a display answered (or cannot be checked on this system); otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 } ? null : "no display (DISPLAY is not set)";
        try
        {
            var connection = XOpenDisplay(null);
            if (connection == IntPtr.Zero) return $"the display {display} does not answer";
            XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
