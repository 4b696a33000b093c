using System.Numerics;
using Gearfall.Content.Gameplay;

namespace Gearfall.Game.Tests.Level;

/// <summary>What the shipped level files hold, checked against their own roads.</summary>
public class LevelContentTests
{
    /// <summary>Every pickup and gate a car has to drive through, in every shipped level file.</summary>
    /// <remarks>
    /// Pickups (health packs, coins, coin gifts) must lie half a metre inside the road's edge; what spans the
    /// road (checkpoints, the finish, gates and camera zones) must be centred on the road.
    /// </remarks>
    public static TheoryData<string, string, float, float, float> Pickups()
    {
        var d = new TheoryData<string, string, float, float, float>();
        foreach (var path in Directory.GetFiles(RepoPaths.Levels, "level*.json").Order(StringComparer.Ordinal))
        {
            var file = Path.GetFileName(path);
            var result = LevelFile.Load(path, LevelLibrary.NumberOf(file) ?? 0);
            if (!result.Ok) { d.Add(file, "the file itself: " + result.Message, float.NaN, 0, 0); continue; }
            var l = result.Level!;
            void Add(string what, Vector3 p) => d.Add(file, what, p.X, p.Y, p.Z);
            for (int i = 0; i < l.HealthPacks.Count; i++) Add($"healthPacks[{i}]", l.HealthPacks[i]);
            for (int i = 0; i < l.CoinRows.Count; i++)
            {
                // Where the coin generator puts them: one unit past the start, then a gap apart.
                var row = l.CoinRows[i];
                var dir = Vector3.Normalize(row.End - row.Start);
                for (int k = 0; k < row.Count; k++) Add($"coinRows[{i}] coin {k}", row.Start + dir * (1f + row.Gap * k));
            }
            for (int i = 0; i < l.Checkpoints.Count; i++) Add($"checkpoints[{i}]", l.Checkpoints[i].Position);
            for (int i = 0; i < l.Zones.Count; i++) Add($"zones[{i}] ({l.Zones[i].Kind})", l.Zones[i].Position);
            if (l.HasFinish) Add("finish", l.Finish.Position);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Every_pickup_lies_on_a_road_a_car_can_drive(string file, string what, float x, float y, float z)
    {
        Assert.False(float.IsNaN(x), $"{file}: {what}");
        var level = LevelFile.Load(Path.Combine(RepoPaths.Levels, file), LevelLibrary.NumberOf(file) ?? 0).Level!;
        var p = new Vector3(x, y, z);
        // The nearest piece of road centre line, across; a pickup must sit on the surface, clear of the edge.
        float best = float.MaxValue, margin = 0f, roadY = 0f;
        foreach (var road in level.Roads)
        {
            var curve = RoadGeometry.Sample(road.Points);
            for (int i = 1; i < curve.Count; i++)
            {
                var (dist, at) = Across(p, curve[i - 1], curve[i]);
                float m = road.Width / 2f - dist;
                if (dist < best) { best = dist; margin = m; roadY = at.Y; }
            }
        }
        bool spansRoad = what.StartsWith("checkpoints", StringComparison.Ordinal) || what == "finish"
            || (what.StartsWith("zones", StringComparison.Ordinal) && !what.Contains(nameof(ZoneKind.CoinGift)));
        Assert.True(margin >= (spansRoad ? 0f : 0.5f), $"{file}: {what} at {p} is {best:0.0} m from the road's centre line, off the road or on its edge");
        Assert.InRange(p.Y - roadY, -0.5f, 3f);
    }

    /// <summary>Distance in the ground plane from p to the segment a–b, and the segment's point nearest to p.</summary>
    private static (float, Vector3) Across(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        var at = Vector3.Lerp(a, b, t);
        return (Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)), at);
    }
}
