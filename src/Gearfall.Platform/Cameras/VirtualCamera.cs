using System.Numerics;
using System.Runtime.CompilerServices;
using Gearfall.Engine;

namespace Gearfall.Platform.Cameras;

/// <summary>Where a camera is, where it looks and how wide: what a virtual camera proposes and the director shows.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

/// <summary>How a virtual camera's follow offset is turned before it is added to the follow target's position.</summary>
public enum FollowBinding
{
    /// <summary>Turned with the target's heading only: behind stays behind, the horizon stays level.</summary>
    TargetHeading,
    /// <summary>Turned with the target's full rotation.</summary>
    Target,
    /// <summary>Not turned: a fixed world offset.</summary>
    World,
}

/// <summary>
/// Perlin-noise shake added on top of a virtual camera's pose. The gains scale the profile: 1 is the
/// camera's normal shake, 0 none, 2 twice as strong or twice as fast.
/// </summary>
[Serializable]
public sealed class CameraNoise
{
    public float AmplitudeGain = 1f;
    public float FrequencyGain = 1f;
    /// <summary>Largest position offset per camera axis (metres) at gain 1.</summary>
    public Vector3 positionAmplitude = new(0.02f, 0.02f, 0.01f);
    /// <summary>Largest rotation per axis (degrees of pitch, yaw, roll) at gain 1.</summary>
    public Vector3 rotationAmplitude = new(0.25f, 0.25f, 0.15f);
    /// <summary>Noise cycles per second at gain 1.</summary>
    public float frequency = 0.5f;
    /// <summary>Picks an independent stretch of noise, so cameras side by side do not shake in step.</summary>
    public int seed;

    // Phase advances with the gains so that a change of frequency gain never makes the shake jump.
    internal float phase;

    internal void Advance(float dt) => phase += dt * frequency * MathF.Max(0f, FrequencyGain);

    /// <summary>The shake at the present phase: a position offset in camera axes and a rotation.</summary>
    public (Vector3 Offset, Quaternion Rotation) Sample()
    {
        float g = AmplitudeGain;
        if (g == 0f) return (Vector3.Zero, Quaternion.Identity);
        float s = seed * 13.17f;
        Vector3 pos = new(
            PerlinNoise.Fractal(phase, s + 0.31f, 2),
            PerlinNoise.Fractal(phase, s + 3.73f, 2),
            PerlinNoise.Fractal(phase, s + 7.19f, 2));
        Vector3 rot = new(
            PerlinNoise.Fractal(phase, s + 11.57f, 2),
            PerlinNoise.Fractal(phase, s + 17.93f, 2),
            PerlinNoise.Fractal(phase, s + 23.41f, 2));
        pos *= positionAmplitude * g;
        rot *= rotationAmplitude * g;
        return (pos, MathUtil.FromEuler(rot));
    }
}

/// <summary>
/// A proposed camera shot: follows one target at an offset with damping, looks at another, has a field
/// of view, a priority and a noise shake. It moves its own transform; the main camera's
/// <see cref="CameraDirector"/> shows the active one of highest priority.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public Transform? Follow;
    public Transform? LookAt;
    /// <summary>Higher wins; among equals the most recently activated one.</summary>
    public int Priority = 10;
    public float fieldOfView = 60f;

    public Vector3 followOffset = new(0f, 2.5f, -6f);
    public FollowBinding binding = FollowBinding.TargetHeading;
    /// <summary>Time (seconds) to close most of the gap to the desired position, per axis of the binding frame; 0 is rigid.</summary>
    public Vector3 damping = new(0.25f, 0.35f, 0.3f);
    /// <summary>Point aimed at, relative to the look-at target, in its own axes.</summary>
    public Vector3 lookAtOffset = new(0f, 0.8f, 0f);
    /// <summary>Time (seconds) to close most of the gap to the aimed rotation; 0 is rigid.</summary>
    public float lookAtDamping = 0.1f;
    /// <summary>A follow target that jumps farther than this in one frame (a respawn) is followed without damping.</summary>
    public float snapDistance = 40f;

    public CameraNoise noise = new();

    private bool _hasState, _snap = true;
    private int _stateFrame = -1;
    private Vector3 _lastFollowPos;

    internal long ActivationSerial;

    /// <summary>The pose this camera proposes, noise included.</summary>
    public CameraState State { get; private set; }
    /// <summary>Shown by a director this frame (blending in counts).</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Sets both gains of the shake at once.</summary>
    public void SetNoiseGains(float frequencyGain, float amplitudeGain)
    {
        noise.FrequencyGain = frequencyGain;
        noise.AmplitudeGain = amplitudeGain;
    }

    /// <summary>The next update takes the desired pose without damping (after a teleport or a target change).</summary>
    public void SnapToTarget() => _snap = true;

    public override void OnEnable()
    {
        VirtualCameraRegistry.Of(World).Add(this);
        _snap = true;
    }

    public override void OnDisable()
    {
        VirtualCameraRegistry.Of(World).Remove(this);
        IsLive = false;
    }

    public override void LateUpdate() => UpdateState();

    /// <summary>Computes this frame's pose once; later calls in the same frame do nothing.</summary>
    public void UpdateState()
    {
        int frame = Time.frameCount;
        if (_stateFrame == frame && _hasState) return;
        _stateFrame = frame;
        float dt = Time.deltaTime;

        var pos = transform.position;
        if (Follow.IsAlive())
        {
            var target = Follow!.position;
            var frameRot = BindingRotation(Follow);
            var desired = target + Vector3.Transform(followOffset, frameRot);
            if (!_hasState || _snap || Vector3.Distance(target, _lastFollowPos) > snapDistance) pos = desired;
            else
            {
                var inv = Quaternion.Inverse(frameRot);
                var local = Vector3.Transform(desired - pos, inv);
                local *= new Vector3(Approach(damping.X, dt), Approach(damping.Y, dt), Approach(damping.Z, dt));
                pos += Vector3.Transform(local, frameRot);
            }
            _lastFollowPos = target;
        }

        var rot = transform.rotation;
        if (LookAt.IsAlive())
        {
            var aim = LookAt!.position + Vector3.Transform(lookAtOffset, LookAt.rotation);
            if ((aim - pos).LengthSquared() > 1e-6f)
            {
                var desired = MathUtil.LookRotation(aim - pos, Vector3.UnitY);
                rot = !_hasState || _snap ? desired : Quaternion.Slerp(rot, desired, Approach(lookAtDamping, dt));
            }
        }

        transform.SetPositionAndRotation(pos, rot);
        _hasState = true;
        _snap = false;

        noise.Advance(dt);
        var (offset, shake) = noise.Sample();
        State = new CameraState(pos + Vector3.Transform(offset, rot), Quaternion.Normalize(rot * shake), fieldOfView);
    }

    private Quaternion BindingRotation(Transform target) => binding switch
    {
        FollowBinding.Target => target.rotation,
        FollowBinding.World => Quaternion.Identity,
        _ => HeadingOf(target),
    };

    private static Quaternion HeadingOf(Transform t)
    {
        var f = t.forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f)
        {
            // Pointing straight up or down: take the heading from its up axis instead.
            f = -t.up * MathF.Sign(t.forward.Y);
            f.Y = 0f;
            if (f.LengthSquared() < 1e-6f) return Quaternion.Identity;
        }
        return MathUtil.LookRotation(f, Vector3.UnitY);
    }

    /// <summary>Fraction of a gap closed in dt for a damping time: exponential, so it does not depend on the frame rate.</summary>
    private static float Approach(float time, float dt) => time <= 1e-4f ? 1f : 1f - MathF.Exp(-dt * 3f / time);
}

/// <summary>The active virtual cameras of one world, in activation order.</summary>
internal sealed class VirtualCameraRegistry
{
    private static readonly ConditionalWeakTable<World, VirtualCameraRegistry> All = new();
    private readonly List<VirtualCamera> _active = new();
    private long _serial;

    public static VirtualCameraRegistry Of(World world) => All.GetValue(world, static _ => new VirtualCameraRegistry());

    public IReadOnlyList<VirtualCamera> Active => _active;

    public void Add(VirtualCamera cam)
    {
        cam.ActivationSerial = ++_serial;
        if (!_active.Contains(cam)) _active.Add(cam);
    }

    public void Remove(VirtualCamera cam) => _active.Remove(cam);

    /// <summary>Highest priority; among equals the most recently activated.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.IsDestroyed) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationSerial > best.ActivationSerial))
                best = c;
        }
        return best;
    }
}
