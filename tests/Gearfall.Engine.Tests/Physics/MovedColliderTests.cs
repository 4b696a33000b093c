/*
 * Moves, re-parents and destroys colliders between steps, then asks the physics world through
 * rays, overlaps and MovedCount whether it noticed. Each test first runs at least one step, so
 * that the colliders are already built when the change comes; without it the change would just be
 * part of the first build. MovedCount is read as a queue length: it grows when a transform that
 * matters changes and must be back at zero after a step. The last test covers objects that vanish
 * while the simulation is still reporting on them.
 */
using System.Numerics;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine.Tests.Physics;

/// <summary>
/// A step re-reads only the transforms that changed since the last one. These check that every way of moving
/// or re-owning a collider still reaches the simulation, and that idle colliders and moving visuals queue nothing.
/// </summary>
public class MovedColliderTests
{
    /// <summary>
    /// The last two cases move the bar while it is out of the simulation, so the new pose has to be
    /// picked up when it comes back, not when it is moved.
    /// </summary>
    public enum Move { Translate, TranslateParent, RotateOnly, RotateParentOnly, Scale, MovedWhileDisabled, MovedWhileInactive }

    /// <summary>A static bar 1 × 1 × 10 along Z at the origin under a plain holder, among idle colliders far away.</summary>
    private static (World W, GameObject Bar, GameObject Holder) BarScene()
    {
        GameObject bar = null!, holder = null!;
        var w = TestWorld.Create(world =>
        {
            // These stand at x from 100 to 247 and z = 100, out of reach of every probe ray, so
            // they only fill the world with colliders that do not move.
            for (int i = 0; i < 50; i++)
                world.CreateObject("idle" + i, new Vector3(100f + 3f * i, 0f, 100f)).AddComponent(new BoxCollider());
            holder = world.CreateObject("holder");
            bar = world.CreateObject("bar", holder.transform);
            // The bar is long in Z only, which makes a turn or a stretch visible to a ray: it
            // covers z from -5 to 5 but x just from -0.5 to 0.5.
            bar.AddComponent(new BoxCollider { size = new Vector3(1f, 1f, 10f) });
        });
        return (w, bar, holder);
    }

    /// <summary>
    /// Drops a ray from y = 5 to y = -5, through the bar's height of -0.5 to 0.5. The name check
    /// makes a hit on some other collider count as a miss.
    /// </summary>
    private static bool HitsAt(World w, float x, float z) =>
        w.Physics.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out var hit, 10f) && hit.collider.name == "bar";

    [Theory]
    [InlineData(Move.Translate)]
    [InlineData(Move.TranslateParent)]
    [InlineData(Move.RotateOnly)]
    [InlineData(Move.RotateParentOnly)]
    [InlineData(Move.Scale)]
    [InlineData(Move.MovedWhileDisabled)]
    [InlineData(Move.MovedWhileInactive)]
    public void A_moved_static_collider_is_found_where_it_went_after_the_next_step(Move how)
    {
        var (w, bar, holder) = BarScene();
        w.Run(1);
        // Proves the bar is found at its old place first; otherwise the later checks that nothing
        // is left there could pass for a bar that was never built.
        Assert.True(HitsAt(w, 0f, 4f));
        // A quarter turn about Y lays the bar's long axis along X, so (4, 0) becomes covered and
        // (0, 4) becomes free.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var collider = bar.GetComponent<BoxCollider>()!;
        switch (how)
        {
            case Move.Translate: bar.transform.position = new Vector3(5f, 0f, 0f); break;
            case Move.TranslateParent: holder.transform.position = new Vector3(5f, 0f, 0f); break;
            case Move.RotateOnly: bar.transform.rotation = turn; break;
            case Move.RotateParentOnly: holder.transform.rotation = turn; break;
            // Doubling Z takes the half length from 5 to 10, so z = 8 is covered only once the new
            // scale has arrived.
            case Move.Scale: bar.transform.localScale = new Vector3(1f, 1f, 2f); break;
            case Move.MovedWhileDisabled:
                collider.enabled = false;
                // The steps on both sides of the move matter: the first lets the simulation see
                // the collider disabled, the second runs with the move made and the collider still
                // off.
                w.Run(1);
                bar.transform.position = new Vector3(5f, 0f, 0f);
                w.Run(1);
                collider.enabled = true;
                break;
            case Move.MovedWhileInactive:
                bar.SetActive(false);
                w.Run(1);
                // The holder moves, not the bar, so the inactive child has to pick up a change
                // made to its parent.
                holder.transform.position = new Vector3(5f, 0f, 0f);
                w.Run(1);
                bar.SetActive(true);
                break;
        }
        w.Run(1);

        // The step must have emptied the queue, including for a collider that was moved while
        // disabled or inactive.
        Assert.Equal(0, w.Physics.MovedCount);
        switch (how)
        {
            case Move.RotateOnly or Move.RotateParentOnly:
                Assert.True(HitsAt(w, 4f, 0f), "the turned bar lies along X");
                Assert.False(HitsAt(w, 0f, 4f), "the turned bar left Z");
                break;
            case Move.Scale:
                Assert.True(HitsAt(w, 0f, 8f), "the stretched bar reaches z = 8");
                break;
            default:
                // The bar moved 5 along X and kept its direction, so its z = 4 end is now found at
                // x = 5.
                Assert.True(HitsAt(w, 5f, 4f), "the bar is at x = 5");
                Assert.False(HitsAt(w, 0f, 4f), "nothing is left at the old place");
                break;
        }
    }

    [Fact]
    public void A_static_collider_moved_every_step_keeps_pushing_a_resting_box_off()
    {
        // A sweeper bar slides through a box resting on the ground: the box must feel each new pose.
        Rigidbody box = null!;
        GameObject sweeper = null!;
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.Ground(world);
            box = PhysicsScene.Box(world, "box", new Vector3(0f, 0.5f, 0f), Vector3.One);
            sweeper = world.CreateObject("sweeper", new Vector3(-4f, 0.5f, 0f));
            sweeper.AddComponent(new BoxCollider { size = new Vector3(0.5f, 1f, 4f) });
        });
        // Lets the box settle first, so that it is at rest when the sweeper arrives and has to
        // react to a collider that has no body of its own.
        w.RunSeconds(0.5f);
        for (int i = 0; i < 120; i++)
        {
            // 120 moves of 0.05 carry the sweeper from x = -4 to 2. Its front face, 0.25 ahead,
            // meets the box's side at -0.5 after 65 moves and ends at 2.25, so a box pushed all
            // the way has its centre near 2.75.
            sweeper.transform.position += new Vector3(0.05f, 0f, 0f);
            w.Run(1);
        }
        Assert.True(box.position.X > 1.5f, $"box at {box.position}");
    }

    [Fact]
    public void Only_transforms_that_carry_colliders_queue_and_a_step_drains_them()
    {
        // Coins as the levels make them: a still trigger with a spinning visual below it, in rows.
        var spinners = new List<Transform>();
        var rows = new List<GameObject>();
        var coins = new List<GameObject>();
        var w = TestWorld.Create(world =>
        {
            for (int r = 0; r < 4; r++)
            {
                var row = world.CreateObject("row" + r, new Vector3(r * 3f, 1f, 0f));
                rows.Add(row);
                for (int i = 0; i < 50; i++)
                {
                    var coin = world.CreateObject("coin", row.transform);
                    coin.transform.localPosition = new Vector3(0f, 0f, i * 2f);
                    coin.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(1.7f, 1.6f, 1.7f) });
                    var spinner = world.CreateObject("Spinner", coin.transform);
                    world.CreateObject("Face", spinner.transform);
                    spinners.Add(spinner.transform);
                    coins.Add(coin);
                }
            }
        });
        w.Run(1);
        Assert.Equal(0, w.Physics.MovedCount);

        // The spinners and the faces below them carry no collider, and the coin's own collider
        // sits above them, so turning all 200 must queue nothing.
        foreach (var s in spinners) s.Rotate(new Vector3(0f, 7f, 0f));
        Assert.Equal(0, w.Physics.MovedCount);

        // Two changes to one coin before a step must count as one entry, not two.
        coins[3].transform.Rotate(new Vector3(0f, 7f, 0f));
        coins[3].transform.position += Vector3.UnitX;
        Assert.Equal(1, w.Physics.MovedCount);

        rows[1].transform.position += Vector3.UnitY;
        // Moving a row moves the 50 coins below it. Coin 3 belongs to row 0 and is still queued,
        // which gives 1 + 50 = 51.
        Assert.Equal(51, w.Physics.MovedCount);

        w.Run(1);
        Assert.Equal(0, w.Physics.MovedCount);

        // A coin without its collider stops reporting.
        w.DestroyComponent(coins[0].GetComponent<BoxCollider>()!);
        // A step runs after the removal, so the zero below comes from the coin no longer queueing
        // and not from a drain after its move.
        w.Run(1);
        coins[0].transform.position += Vector3.UnitX;
        Assert.Equal(0, w.Physics.MovedCount);
    }

    /// <summary>
    /// Each case changes which body the part belongs to while its own components stay as they are.
    /// The first and third give it a body, the other two take one away.
    /// </summary>
    public enum Owner { RigidbodyAddedAbove, RigidbodyRemoved, ParentedUnderBody, UnparentedFromBody }

    [Theory]
    [InlineData(Owner.RigidbodyAddedAbove, true)]
    [InlineData(Owner.RigidbodyRemoved, false)]
    [InlineData(Owner.ParentedUnderBody, true)]
    [InlineData(Owner.UnparentedFromBody, false)]
    public void A_collider_that_changes_body_without_changing_itself_is_rebuilt(Owner change, bool falls)
    {
        // The collider "part" is built once (static or in a body) before anything around it changes.
        GameObject holder = null!, part = null!, carrier = null!;
        var w = TestWorld.Create(world =>
        {
            PhysicsScene.Ground(world);
            for (int i = 0; i < 30; i++)
                world.CreateObject("idle" + i, new Vector3(-15f + i, 0.5f, 15f)).AddComponent(new BoxCollider());
            holder = world.CreateObject("holder", new Vector3(0f, 5f, 0f));
            // Without gravity the holder stays at its height during the first steps, so the part
            // is still near y = 5 when the body is removed.
            if (change == Owner.RigidbodyRemoved) holder.AddComponent(new Rigidbody { useGravity = false });
            part = world.CreateObject("part", change == Owner.UnparentedFromBody ? null : holder.transform);
            part.transform.position = new Vector3(0f, 5f, 0f);
            part.AddComponent(new BoxCollider());
            carrier = world.CreateObject("carrier", new Vector3(3f, 5f, 0f));
            carrier.AddComponent(new SphereCollider { radius = 0.2f });
            carrier.AddComponent(new Rigidbody());
            // The part starts as a root object and joins the carrier here, before the first step,
            // so it is first simulated as a piece of that body.
            if (change == Owner.UnparentedFromBody) part.transform.SetParent(carrier.transform);
        });
        w.Run(2);
        var collider = part.GetComponent<BoxCollider>()!;

        switch (change)
        {
            case Owner.RigidbodyAddedAbove:
                // Its shape is the collider below it at once, as a query or a mass read sees it.
                Assert.Contains(collider, holder.AddComponent(new Rigidbody()).Colliders);
                break;
            case Owner.RigidbodyRemoved: w.DestroyComponent(holder.GetComponent<Rigidbody>()!); break;
            case Owner.ParentedUnderBody: part.transform.SetParent(carrier.transform); break;
            case Owner.UnparentedFromBody: part.transform.SetParent(null); break;
        }
        w.Run(1);
        // Read after the step that applies the change, because the carrier has been falling since
        // the start and y = 5 may no longer be its height.
        float y = part.transform.position.Y;
        Assert.Equal(falls, collider.attachedRigidbody != null);
        w.RunSeconds(0.5f);
        // Half a second of free fall covers about 1.2 m, so a drop of 0.5 leaves a wide margin.
        if (falls) Assert.True(part.transform.position.Y < y - 0.5f, $"part at {part.transform.position}, was at y={y}");
        else
        {
            Assert.Equal(y, part.transform.position.Y, 1e-4f);
            // A part without a body must stay still and also be hit where it stands, which shows
            // that its shape was rebuilt and not just dropped along with the body.
            Assert.True(w.Physics.Raycast(new Vector3(part.transform.position.X, 9f, 0f), -Vector3.UnitY, out var hit, 10f));
            Assert.Equal("part", hit.collider.name);
        }
    }

    [Fact]
    public void Triggers_taken_as_they_are_entered_each_report_once_and_the_rest_still_work()
    {
        // A body drives through a row of pickups, each destroyed on entry, as coins are.
        var heard = new List<string>();
        Rigidbody car = null!;
        var w = TestWorld.Create(world =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The pickups are 1 deep and 2 apart, from z = 4 to 202, so the car enters them
                // one after another.
                var t = PhysicsScene.TriggerBox(world, "pickup" + i, new Vector3(0f, 1f, 4f + i * 2f), Vector3.One);
                t.AddComponent(new Pickup(heard));
            }
            car = PhysicsScene.Box(world, "car", new Vector3(0f, 1f, 0f), Vector3.One);
            car.useGravity = false;
            car.velocity = new Vector3(0f, 0f, 30f);
        });
        // At 30 m/s the car covers about 225 m in this time, past the last pickup, provided that
        // the triggers do not slow it.
        w.RunSeconds(7.5f);
        Assert.True(car.position.Z > 205f, $"car at {car.position}");
        // Comparing the whole sequence catches a missed pickup, a second report and a wrong order
        // at once.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "pickup" + i), heard);
        Assert.DoesNotContain(w.Physics.OverlapSphere(new Vector3(0f, 1f, 100f), 300f), c => c.name.StartsWith("pickup", StringComparison.Ordinal));
    }

    /// <summary>
    /// Destroys its own object from inside the callback, so the physics world loses a collider
    /// while it is handing out notifications.
    /// </summary>
    private sealed class Pickup(List<string> heard) : Behaviour
    {
        public override void OnTriggerEnter(Collider other)
        {
            heard.Add(gameObject.name);
            World.Destroy(gameObject);
        }
    }
}
