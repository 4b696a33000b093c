/*
 * Pins down how AnimationCurve evaluates and edits its keys: Hermite interpolation between
 * neighbours, the end values held outside the keyed range, and keys kept in time order. The table
 * in Cases names its curves by string, and the Evaluate test maps each name to one of the shared
 * static curves or builds a small one. Tests that change a curve make their own, so the static
 * ones stay as declared.
 */
using Gearfall.Engine.Animation;

namespace Gearfall.Engine.Tests.Animation;

public class AnimationCurveTests
{
    private static readonly AnimationCurve Line = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    private static readonly AnimationCurve Ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    // Rises to 2 at t=1 and falls back to 0 at t=3, flat at the top.
    private static readonly AnimationCurve Hump = new(new CurveKey(3f, 0f), new CurveKey(0f, 0f, 0f, 4f), new CurveKey(1f, 2f));
    /// <summary>
    /// The infinite out-tangent makes the first segment a step: 1 up to t=1, then 5.
    /// </summary>
    private static readonly AnimationCurve Stepped = new(new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 5f));

    /// <summary>
    /// Worked by hand: ease at 0.25 is 3 * 0.0625 - 2 * 0.015625 = 0.15625. Hump at 0.25 is 2 *
    /// 0.15625 from the values plus 4 * 0.140625 from the out-tangent, 0.875 in all.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        { "line", -1f, 0f }, { "line", 0f, 0f }, { "line", 0.25f, 0.25f }, { "line", 0.5f, 0.5f }, { "line", 1f, 1f }, { "line", 7f, 1f },
        // Flat tangents: smoothstep between the keys.
        { "ease", 0.25f, 0.15625f }, { "ease", 0.5f, 0.5f }, { "ease", 0.75f, 0.84375f },
        // Keys given out of order are sorted; the out-tangent of 4 at t=0 overshoots a straight line early on.
        { "hump", 0f, 0f }, { "hump", 0.25f, 0.875f }, { "hump", 1f, 2f }, { "hump", 2f, 1f }, { "hump", 3f, 0f }, { "hump", 99f, 0f }, { "hump", -5f, 0f },
        // An infinite tangent holds the value up to the next key.
        { "step", 0.5f, 1f }, { "step", 0.999f, 1f }, { "step", 1f, 5f },
        { "empty", 0.5f, 0f }, { "single", -3f, 4f }, { "single", 3f, 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate_interpolates_between_keys_and_clamps_outside(string curve, float time, float expected)
    {
        var c = curve switch
        {
            "line" => Line,
            "ease" => Ease,
            "hump" => Hump,
            "step" => Stepped,
            "empty" => new AnimationCurve(),
            _ => new AnimationCurve(new CurveKey(2f, 4f, 10f, 10f)),
        };
        Assert.Equal(expected, c.Evaluate(time), 1e-4f);
    }

    [Fact]
    public void Tangents_are_the_slopes_at_the_keys()
    {
        // The last two arguments are the in- and out-tangent; only the out-tangent of the first
        // key and the in-tangent of the last shape this segment.
        var c = new AnimationCurve(new CurveKey(0f, 1f, 0f, -3f), new CurveKey(2f, 0f, 5f, 0f));
        const float h = 1e-3f;
        Assert.Equal(-3f, (c.Evaluate(h) - c.Evaluate(0f)) / h, 0.02f);
        Assert.Equal(5f, (c.Evaluate(2f) - c.Evaluate(2f - h)) / h, 0.02f);
    }

    [Fact]
    public void Adding_keys_keeps_time_order_and_a_key_at_a_keyed_time_replaces_it()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(1f, 10f));
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(2, c.AddKey(2f, 20f));
        // AddKey returns the index after sorting; replacing the key at t=1 gives index 1 and
        // leaves the length at 3.
        Assert.Equal(1, c.AddKey(1f, 11f));
        Assert.Equal(3, c.length);
        Assert.Equal([0f, 1f, 2f], c.keys.Select(k => k.time));
        Assert.Equal(11f, c.Evaluate(1f));
        c.RemoveKey(1);
        Assert.Equal(2, c.length);
        Assert.Throws<ArgumentException>(() => c.AddKey(float.NaN, 1f));
    }

    [Fact]
    public void Not_a_number_reads_as_the_first_key_and_a_jump_keeps_both_sides()
    {
        Assert.Equal(0f, Line.Evaluate(float.NaN));
        // Unlike AddKey, the constructor keeps both keys at t=1, which is what makes the jump.
        var jump = new AnimationCurve(new CurveKey(0f, 0f), new CurveKey(1f, 0f), new CurveKey(1f, 1f), new CurveKey(2f, 1f));
        Assert.Equal(0f, jump.Evaluate(0.999f), 1e-4f);
        Assert.Equal(1f, jump.Evaluate(1.001f), 1e-4f);
    }

    [Fact]
    public void The_keys_handed_out_are_a_copy()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        var keys = c.keys;
        keys[1] = new CurveKey(1f, 100f);
        Assert.Equal(1f, c.Evaluate(1f));
    }
}
