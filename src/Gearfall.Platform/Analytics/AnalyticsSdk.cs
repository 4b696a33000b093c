using Gearfall.Engine;

namespace Gearfall.Platform.Analytics;

/// <summary>What the analytics SDK's dependency check reports.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>
/// Stand-in for the analytics SDK's start-up: its dependency check, which completes outside the frame and
/// hands its result to the frame loop. The result is a setting of the world's SDK (tests and offline runs
/// choose a failing one); it arrives at the next main-thread phase, so every run sees it at the same frame.
/// </summary>
public sealed class AnalyticsSdk
{
    private readonly World _world;

    private AnalyticsSdk(World world) => _world = world;

    /// <summary>What the next dependency checks report.</summary>
    public DependencyStatus CheckResult { get; set; } = DependencyStatus.Available;

    /// <summary>How many checks were asked for.</summary>
    public int ChecksStarted { get; private set; }

    public static AnalyticsSdk Of(World world)
    {
        var sdk = world.TryGetService<AnalyticsSdk>();
        if (sdk == null) world.SetService(sdk = new AnalyticsSdk(world));
        return sdk;
    }

    /// <summary>Checks (and where it can, fixes) the SDK's dependencies; <paramref name="continuation"/> runs on the frame loop.</summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        ChecksStarted++;
        var status = CheckResult;
        _world.MainThread.Post(() => continuation(status), "analytics dependency check");
    }
}
