/*
 * Steps a test world to check joints from the outside. One test swings an eight-link rope and
 * measures the gaps between neighbours after each step; the other hangs a weight on a fixed joint
 * and sees whether it holds. Both capture bodies from the world-building callback for use once it
 * has returned.
 */
using System.Numerics;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_rope_of_character_joints_swings_without_coming_apart()
    {
        List<Rigidbody> links = null!;
        var w = TestWorld.Create(world => links = Rope.Build(world, new Vector3(0f, 10f, 0f), 8));
        w.Run(1);
        links[^1].AddForce(new Vector3(3f, 0f, 0f), ForceMode.Impulse);
        float worstGap = 0f;
        for (int i = 0; i < 300; i++)
        {
            w.Run(1);
            for (int k = 1; k < links.Count; k++)
            {
                // A link's ends lie 0.2 either side of its centre, so upper and lower name one
                // joint point and their distance is the gap.
                var upper = links[k - 1].transform.TransformPoint(new Vector3(0f, -0.2f, 0f));
                var lower = links[k].transform.TransformPoint(new Vector3(0f, 0.2f, 0f));
                worstGap = MathF.Max(worstGap, Vector3.Distance(upper, lower));
            }
        }
        Assert.True(worstGap < 0.1f, $"links drifted {worstGap} m apart");
        var top = links[0].transform.TransformPoint(new Vector3(0f, 0.2f, 0f));
        Assert.True(Vector3.Distance(top, new Vector3(0f, 10f, 0f)) < 0.05f, $"top link left its anchor: {top}");
        // Eight links of 0.4 stretch to 3.2; 80% of that is 2.56, so the last link must hang below
        // y = 7.44.
        Assert.True(links[^1].position.Y < 10f - 8 * 0.4f * 0.8f, "the rope hangs down");
    }

    [Theory]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(50f, false)]
    public void A_fixed_joint_holds_a_weight_until_its_break_force(float breakForce, bool holds)
    {
        Rigidbody weight = null!;
        FixedJoint joint = null!;
        var w = TestWorld.Create(world =>
        {
            weight = PhysicsScene.Box(world, "weight", new Vector3(0f, 5f, 0f), Vector3.One, 20f);
            // At about 9.8 m/s² the 20 kg weight pulls with roughly 196 N, well over 50, and no
            // ground catches it after a break.
            joint = weight.gameObject.AddComponent(new FixedJoint { breakForce = breakForce });
        });
        w.RunSeconds(1f);
        Assert.Equal(holds, joint.IsAlive());
        if (holds) Assert.Equal(5f, weight.position.Y, 0.05f);
        else Assert.True(weight.position.Y < 2f);
    }
}
