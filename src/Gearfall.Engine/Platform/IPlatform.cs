namespace Gearfall.Engine.Platform;

/// <summary>The device around the game: links, quitting, network reachability.</summary>
public interface IPlatform
{
    /// <summary>Whether the device reports a network connection.</summary>
    bool NetworkReachable { get; }
    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused.</summary>
    bool OpenUrl(string url);
    void Quit();
}

/// <summary>Headless platform: links are recorded, not opened.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public bool NetworkReachable { get; set; } = true;
    public List<string> OpenedUrls { get; } = new();
    public bool QuitCalled { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitCalled = true;
}

public static class UrlPolicy
{
    /// <summary>Only absolute http and https addresses are handed to the desktop.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);
}
