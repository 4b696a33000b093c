using System.Diagnostics;
using System.Net.NetworkInformation;
using Gearfall.Engine;
using Gearfall.Engine.Platform;

namespace Gearfall.App;

/// <summary>
/// The desktop around the game. Links go to the desktop's own opener as a single argument, never
/// through a shell, and only when they are http or https addresses.
/// </summary>
public sealed class DesktopPlatform(bool offline, EngineLog log) : IPlatform
{
    /// <summary>Starts the opener; replaced in tests so that no browser opens.</summary>
    internal Func<ProcessStartInfo, bool> Launcher { get; set; } = StartDetached;

    public bool QuitRequested { get; private set; }

    public bool NetworkReachable
    {
        get
        {
            if (offline) return false;
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (NetworkInformationException) { return false; }
        }
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url))
        {
            log.Warning($"Refused to open \"{url}\": only http and https addresses are opened.");
            return false;
        }
        var info = OpenerFor(url);
        try
        {
            if (Launcher(info)) return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open {url}: {e.Message}");
            return false;
        }
        log.Warning($"Could not open {url}: {info.FileName} did not start.");
        return false;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>The desktop's opener with the address as its only argument.</summary>
    internal static ProcessStartInfo OpenerFor(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        return info;
    }

    private static bool StartDetached(ProcessStartInfo info)
    {
        using var p = Process.Start(info);
        return p != null;
    }
}
