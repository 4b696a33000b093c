using System.Runtime.CompilerServices;

namespace Gearfall.Game.Tests;

/// <summary>
/// Test classes that read or write the carried state or a global object's singleton (audio manager, analytics,
/// environment, ad facade) join this collection: it runs on its own, after the others, one test at a time.
/// Every other class runs in parallel with the rest, so it must leave those statics alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CarriedStateCollection
{
    public const string Name = "Carried state";
}

internal static class TestSetup
{
    /// <summary>Every world the test kit builds starts from the state of a fresh application run.</summary>
#pragma warning disable CA2255 // a test assembly's own start-up, not a library's
    [ModuleInitializer]
    internal static void RegisterReset() => TestWorld.AddResetHook(CarriedState.ResetAll);
#pragma warning restore CA2255
}
