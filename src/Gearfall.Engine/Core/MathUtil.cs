/*
 * Converts between Euler angles and quaternions, and measures, blends and steps angles, numbers
 * and vectors. No state is kept between calls; SmoothDamp leaves its velocity with the caller, who
 * must pass the same variable back each step. FromEuler and ToEuler rely on the same axis order
 * and signs, so they can only change together. Lengths and ranges too close to zero to divide by
 * get a fallback result instead of NaN.
 */
using System.Numerics;

namespace Gearfall.Engine;

/// <summary>Angle, interpolation and rotation helpers. Euler angles are degrees, applied Z, then X, then Y.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The right-hand factor of a quaternion product acts first, which is why Z stands last.
    /// </summary>
    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        // The turned forward axis has Y = -sin(pitch). Rounding can push it just past 1, where
        // Asin would return NaN, hence the clamp.
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        // Within about a quarter of a degree of straight up or down, yaw and roll turn about the
        // same line and cannot be told apart. Roll is set to 0 and yaw takes the whole turn: pitch
        // 90, yaw 30, roll 10 reads back as 90, 20, 0.
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            roll = 0f;
            yaw = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward the cross product vanishes, so a world axis that is not
        // close to forward takes its place.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the right, up and forward axes, because System.Numerics multiplies row
        // vectors.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so -30 needs the added 360 to become 330. A tiny
    /// negative angle rounds to exactly 360 in that sum, and the last line turns it into 0.
    /// </summary>
    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return deg >= 360f ? 0f : deg;
    }

    /// <summary>Maps an angle to (-180, 180].</summary>
    public static float WrapSigned(float deg)
    {
        deg = Wrap360(deg);
        return deg > 180f ? deg - 360f : deg;
    }

    /// <summary>
    /// The shortest signed turn: from 350 to 10 the difference is -340, which wraps to 20.
    /// </summary>
    public static float DeltaAngle(float current, float target) => WrapSigned(target - current);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>
    /// The sign follows the axis: from +Z to +X about +Y is +90, and about -Y it is -90.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0 ? -a : a;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped; the cap at 1
        // keeps Acos from returning NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>
    /// Turns by a share of the whole angle: 90 degrees apart with a limit of 30 gives a Slerp of
    /// one third. Nearly equal rotations return the target, which also avoids dividing by zero.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x without calling Exp; for x = 1 it gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // A step that would pass the target lands on it and leaves the velocity at 0, so the value
        // does not swing back.
        if ((target - current > 0f) == (result > target)) { result = target; velocity = dt > 0 ? (result - target) / dt : 0f; }
        return result;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, dt),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>
    /// Dividing by the squared length means the normal need not be a unit vector.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float len = v.Length();
        return len < 1e-9f ? Vector3.Zero : v / len;
    }
}
