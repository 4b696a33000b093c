using Gearfall.Engine;

namespace Gearfall.Game;

/// <summary>
/// The game's outward pages: the developer's page, this game's store page, the privacy policy and the two
/// promoted games. They come from the links settings file, which the content layer reads and installs in
/// the world; a link the file does not give (or gives wrongly) is empty and opens nothing.
/// </summary>
public sealed class GameLinks
{
    /// <summary>The developer's page on the store (the menu's more-games button).</summary>
    public string MoreGames { get; init; } = "";
    /// <summary>This game's store page (rate buttons).</summary>
    public string StorePage { get; init; } = "";
    public string PrivacyPolicy { get; init; } = "";
    public string PromotedApp1 { get; init; } = "";
    public string PromotedApp2 { get; init; } = "";

    private static readonly GameLinks None = new();

    /// <summary>The links installed in this world, or a set of empty ones when none were.</summary>
    public static GameLinks Of(World world) => world.TryGetService<GameLinks>() ?? None;

    /// <summary>
    /// Opens an outward page through the platform. An empty or refused address is logged and opens nothing;
    /// returns whether the page was handed to the platform.
    /// </summary>
    public static bool Open(World world, string url, string what)
    {
        if (string.IsNullOrEmpty(url))
        {
            world.Log.Warning($"The {what} page was not opened: no address is set for it.");
            return false;
        }
        if (world.Platform.OpenUrl(url)) return true;
        world.Log.Warning($"The {what} page \"{url}\" was not opened.");
        return false;
    }
}
