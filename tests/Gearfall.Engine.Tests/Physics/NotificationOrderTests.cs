/*
 * Builds scenes whose registration order differs from their order in space and checks that results
 * follow the former. One test drops a compound body into a trigger and reads the log of a
 * ContactLog; the other compares the list returned by an overlap query. Registration order here is
 * the order in which the builders add the colliders.
 */
using System.Numerics;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine.Tests.Physics;

/// <summary>
/// Notifications of one step come in the colliders' registration order, never in the broad phase's
/// layout: replays and same-seed runs in other processes depend on it.
/// </summary>
public class NotificationOrderTests
{
    /// <summary>
    /// Index i is the i-th collider registered and the value is its x, so the layouts put the same
    /// registration order in ascending, descending and mixed places.
    /// </summary>
    public static TheoryData<float[]> Layouts => new()
    {
        new[] { -3f, -1f, 1f, 3f },
        new[] { 3f, 1f, -1f, -3f },
        new[] { 1f, -3f, 3f, -1f },
        new[] { -1f, 3f, -3f, 1f, 0f, 2f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Colliders_entering_a_trigger_in_one_step_are_heard_in_registration_order(float[] xs)
    {
        ContactLog zone = null!;
        var w = TestWorld.Create(world =>
        {
            var trigger = PhysicsScene.TriggerBox(world, "zone", new Vector3(0f, 2f, 0f), new Vector3(20f, 1f, 4f));
            zone = trigger.AddComponent<ContactLog>();
            var car = world.CreateObject("car", new Vector3(0f, 4f, 0f));
            car.AddComponent<Rigidbody>();
            for (int i = 0; i < xs.Length; i++)
            {
                var part = world.CreateObject("part" + i, car.transform);
                // All parts hang at one height on one body, so they reach the zone's top at y =
                // 2.5 together; their undersides start at 3.75, a fall of 1.25.
                part.transform.localPosition = new Vector3(xs[i], 0f, 0f);
                part.AddComponent(new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.5f) });
            }
        });
        w.RunSeconds(1.5f);

        var enters = zone.Events.Where(e => e.StartsWith("TriggerEnter:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(0, xs.Length).Select(i => "TriggerEnter:part" + i), enters);
        // All in one step: the first stay comes after every enter.
        int firstStay = zone.Events.FindIndex(e => e.StartsWith("TriggerStay:", StringComparison.Ordinal));
        // FindIndex gives -1 when no stay was logged. Otherwise, with four parts, the first stay
        // may sit at index 4 or later, after the four enters.
        Assert.True(firstStay < 0 || firstStay >= xs.Length);
    }

    [Fact]
    public void Overlap_queries_answer_in_registration_order()
    {
        var w = TestWorld.Create(world =>
        {
            // The names are neither in alphabetical order nor in order of x, so sorting by either
            // would fail the comparison.
            foreach (var (name, x) in new[] { ("c", 4f), ("a", -4f), ("d", 0f), ("b", 8f) })
            {
                var go = world.CreateObject(name, new Vector3(x, 0f, 0f));
                go.AddComponent(new BoxCollider());
            }
        });
        w.RunSeconds(0.1f);
        var hits = w.Physics.OverlapBox(Vector3.Zero, new Vector3(20f, 2f, 2f));
        Assert.Equal(new[] { "c", "a", "d", "b" }, hits.Select(c => c.name));
    }
}
