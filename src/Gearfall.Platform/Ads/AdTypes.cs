using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gearfall.Platform.Ads;

/// <summary>What a request asks for; <see cref="AdNames.Of(AdKind)"/> gives the name the request log uses.</summary>
public enum AdKind { Banner, BigBanner, Interstitial, Rewarded, AppOpen, RewardedInterstitial }

/// <summary>Banner sizes: the standard 320×50 banner and the 300×250 medium rectangle (the large banner).</summary>
public enum AdSize { Banner, MediumRectangle }

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>How the network answers: on its own thread after a real latency (the window), or after a fixed number of frames with the frame waiting for the callbacks (headless).</summary>
public enum AdDelivery { FrameLocked, Threaded }

/// <summary>Why a load or a show failed, as the SDK reports it.</summary>
public sealed record AdError(int Code, string Message)
{
    public static readonly AdError Internal = new(0, "Internal error.");
    public static readonly AdError NotInitialized = new(1, "The ad network has not been initialised.");
    public static readonly AdError Network = new(2, "Network error: the device is offline.");
    public static readonly AdError NoFill = new(3, "No fill.");
    public static readonly AdError NotReady = new(4, "The ad is not ready to be shown.");
    public static readonly AdError ShowFailed = new(5, "The ad failed to show.");

    public override string ToString() => Message;
}

public sealed record AdReward(string Type, double Amount);

/// <summary>The outcomes a request log entry can carry.</summary>
public static class AdOutcome
{
    public const string Loaded = "loaded", NoFill = "noFill", Failed = "failed";
    public const string Shown = "shown", ShowFailed = "showFailed", Closed = "closed", Earned = "earned";
    public const string Hidden = "hidden", Destroyed = "destroyed";
}

/// <summary>One entry of the network's request log, in the shape a run report writes it.</summary>
public sealed record AdRequestRecord(
    [property: JsonPropertyName("frame")] int Frame,
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("unit")] string Unit,
    [property: JsonPropertyName("size")] string? Size,
    [property: JsonPropertyName("position")] string? Position,
    [property: JsonPropertyName("npa")] string? Npa,
    [property: JsonPropertyName("outcome")] string Outcome);

public static class AdNames
{
    public static string Of(AdKind kind) => Camel(kind.ToString());
    public static string Of(AdSize size) => Camel(size.ToString());
    public static string Of(AdPosition position) => Camel(position.ToString());

    private static string Camel(string name) => JsonNamingPolicy.CamelCase.ConvertName(name);
}
