using System.Numerics;

namespace Gearfall.Content.Gameplay;

/// <summary>
/// One level as its file describes it: the per-level values of the level run and the in-game screens,
/// the road and everything placed along it, and the route the autopilot drives. Positions are world
/// metres; yaw is degrees, positive to the right. Every level starts on the spawn pad at the origin,
/// facing +Z, where the scene keeps the vehicles.
/// </summary>
public sealed class LevelData
{
    /// <summary>File name the level came from ("level2.json"), for messages.</summary>
    public string File { get; init; } = "";
    public int Number { get; init; }
    public string Title { get; init; } = "";
    /// <summary>One line for the start panel: what the level asks of the player.</summary>
    public string Brief { get; init; } = "";
    /// <summary>A driving tip; a level with one opens on the brief panel instead of the start panel.</summary>
    public string Tip { get; init; } = "";
    /// <summary>Seconds on the clock at the start (the level's time limit).</summary>
    public float TimeLimit { get; init; }
    public int Reward { get; init; }
    public int RewardFactor { get; init; }
    /// <summary>Seconds the extra-time offer adds.</summary>
    public float ExtraTime { get; init; }
    public LevelTheme Theme { get; init; } = LevelTheme.Meadow;

    /// <summary>Height of the open ground under the level.</summary>
    public float GroundHeight { get; init; }
    /// <summary>The open ground is a mine field: a vehicle that falls off the road onto it is blown up.</summary>
    public bool GroundHazard { get; init; }

    public IReadOnlyList<RoadData> Roads { get; init; } = [];
    public IReadOnlyList<RampData> Ramps { get; init; } = [];
    public IReadOnlyList<BlockData> Blocks { get; init; } = [];
    public IReadOnlyList<CoinRowData> CoinRows { get; init; } = [];
    public IReadOnlyList<CheckpointData> Checkpoints { get; init; } = [];
    public FinishData Finish { get; init; } = new();
    public IReadOnlyList<Vector3> Explosives { get; init; } = [];
    public IReadOnlyList<Vector3> HealthPacks { get; init; } = [];
    public IReadOnlyList<ZoneData> Zones { get; init; } = [];
    public IReadOnlyList<RoutePoint> Route { get; init; } = [];
}

public enum LevelTheme { Meadow, Canyon, Dusk }

/// <summary>A paved road through its centre points; the surface passes through each point.</summary>
public sealed class RoadData
{
    public float Width { get; init; }
    /// <summary>Raised roads stand on solid fill down to the ground; false lays the slab on the ground.</summary>
    public bool Raised { get; init; }
    public IReadOnlyList<Vector3> Points { get; init; } = [];
}

/// <summary>A wedge: its low edge at <see cref="Position"/>, rising to <see cref="Height"/> over <see cref="Length"/> along its yaw.</summary>
public sealed class RampData
{
    public Vector3 Position { get; init; }
    public float Yaw { get; init; }
    public float Length { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
}

public enum BlockKind { Wall, Rock, Barrier, Building }

/// <summary>A solid box: barriers, walls, rocks, buildings. <see cref="Position"/> is the centre of its base.</summary>
public sealed class BlockData
{
    public Vector3 Position { get; init; }
    public Vector3 Size { get; init; }
    public float Yaw { get; init; }
    public BlockKind Kind { get; init; }
}

/// <summary>Values of one coin generator: the two markers, the gap and the coins per generation.</summary>
public sealed class CoinRowData
{
    public Vector3 Start { get; init; }
    public Vector3 End { get; init; }
    public int Count { get; init; }
    public float Gap { get; init; } = 5f;
}

public sealed class CheckpointData
{
    public string Name { get; init; } = "";
    public Vector3 Position { get; init; }
    public float Yaw { get; init; }
    public float Width { get; init; } = 14f;
}

public sealed class FinishData
{
    public Vector3 Position { get; init; }
    public float Yaw { get; init; }
    public float Width { get; init; } = 14f;
}

public enum ZoneKind { CoinGift, Gate, Camera, Showcase }

/// <summary>A trigger volume on the road. Camera zones call one camera switch of the level run with a bool.</summary>
public sealed class ZoneData
{
    public ZoneKind Kind { get; init; }
    public Vector3 Position { get; init; }
    public Vector3 Size { get; init; }
    public float Yaw { get; init; }
    /// <summary>Coin gift: coins granted.</summary>
    public int Amount { get; init; }
    /// <summary>Camera zone: "sidePose", "CameraOnDepth" or "CameraOnHight".</summary>
    public string Call { get; init; } = "";
    /// <summary>Camera zone: the argument of <see cref="Call"/>.</summary>
    public bool Value { get; init; }
}

/// <summary>A point of the autopilot's route and the speed to hold towards it, in km/h.</summary>
public readonly record struct RoutePoint(Vector3 At, float Speed);
