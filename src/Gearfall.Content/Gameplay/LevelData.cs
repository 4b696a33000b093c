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
    /// <summary>Enemy vehicles; a level with enemies is won by destroying every one of them.</summary>
    public IReadOnlyList<EnemyData> Enemies { get; init; } = [];
    public IReadOnlyList<HazardData> Hazards { get; init; } = [];
    public IReadOnlyList<RoutePoint> Route { get; init; } = [];
    /// <summary>Whether the level has a finish gate (an attack level may have none).</summary>
    public bool HasFinish { get; init; } = true;
}

/// <summary>What ramming an enemy does to the player: an attacking enemy hurts, the others are harmless to touch.</summary>
public enum EnemyAction { Attack, Run, None }

/// <summary>An enemy vehicle: which one, where it waits, the waypoints it drives and how it behaves.</summary>
public sealed class EnemyData
{
    /// <summary>Index in the vehicle catalog.</summary>
    public int Vehicle { get; init; }
    public Vector3 Position { get; init; }
    public float Yaw { get; init; }
    public IReadOnlyList<Vector3> Waypoints { get; init; } = [];
    public EnemyAction ActionAfterHit { get; init; } = EnemyAction.Attack;
    /// <summary>Driven by the ramming driver (charges at a player near it); otherwise it only keeps to its waypoints.</summary>
    public bool Rams { get; init; } = true;
    public float Health { get; init; } = 100f;
    /// <summary>Cruising speed along the waypoints, km/h.</summary>
    public float Speed { get; init; } = 50f;
}

public enum HazardKind { Bomb, Spawner, FireTruck, Rope, Spectators, Spinner, Sparks }

public enum SpawnKind { Bullet, Crate }

/// <summary>A hazard or a piece of scenery that acts: which kind, where, and the values its kind reads.</summary>
public sealed class HazardData
{
    public HazardKind Kind { get; init; }
    public Vector3 Position { get; init; }
    public float Yaw { get; init; }
    /// <summary>Bomb: seconds from the level's start until it goes off.</summary>
    public float Delay { get; init; }
    /// <summary>Bomb: radius of the blast, metres.</summary>
    public float Radius { get; init; } = 5f;
    /// <summary>Spawner: what it releases, every <see cref="Interval"/> seconds while the player is within <see cref="Range"/>.</summary>
    public SpawnKind Spawns { get; init; }
    public float Interval { get; init; } = 2f;
    public float Range { get; init; } = 300f;
    /// <summary>Rope: length and the distance between links, metres; which ends are held.</summary>
    public int Length { get; init; } = 6;
    public float LinkDistance { get; init; } = 0.5f;
    public bool HoldTop { get; init; } = true;
    public bool HoldBottom { get; init; }
    /// <summary>Spectators: how many stand in the row, and whether they clap and celebrate.</summary>
    public int Count { get; init; } = 8;
    public bool Clap { get; init; } = true;
    public bool Celebrate { get; init; }
    /// <summary>Sparks: the trigger the player drives through; spinner: the spinning sign's size.</summary>
    public Vector3 Size { get; init; } = new(12f, 6f, 3f);
    /// <summary>Spinner: whether dragging across turns it about its up axis, and dragging up and down about its right axis.</summary>
    public bool DragX { get; init; } = true;
    public bool DragY { get; init; }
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
