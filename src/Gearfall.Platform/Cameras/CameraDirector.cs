using Gearfall.Engine;
using Gearfall.Engine.Rendering;

namespace Gearfall.Platform.Cameras;

/// <summary>
/// Sits on the main camera and shows the best active virtual camera: highest priority, the most
/// recently activated among equals. A change of choice blends briefly. Switched off, it leaves the
/// camera where it is; switched on again, it blends from there.
/// </summary>
public sealed class CameraDirector : Behaviour
{
    /// <summary>Length of the blend when the shown camera changes, in seconds; 0 cuts.</summary>
    public float blendTime = 0.6f;

    private Camera? _camera;
    private VirtualCamera? _active;
    private CameraState _blendFrom;
    private float _blendElapsed, _blendDuration;
    private bool _blendFromCurrent;

    public VirtualCamera? ActiveVirtualCamera => _active;
    public bool IsBlending => _blendDuration > 0f && _blendElapsed < _blendDuration;

    /// <summary>Raised when the shown virtual camera changes: (previous, next).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? ActiveCameraChanged;

    public override void Awake() => _camera = GetComponent<Camera>();

    public override void OnEnable()
    {
        // Coming back from an intro or a hit: pick up from wherever the camera was left.
        if (_active != null) _blendFromCurrent = true;
    }

    public override void OnDisable()
    {
        if (_active != null) _active.IsLive = false;
    }

    public override void LateUpdate()
    {
        var registry = VirtualCameraRegistry.Of(World);
        var best = registry.Best();
        if (best == null)
        {
            if (_active != null) _blendFromCurrent = true;
            SetActive(null);
            return;
        }
        best.UpdateState();

        if (best != _active)
        {
            bool hadShot = _active != null;
            SetActive(best);
            if (hadShot || _blendFromCurrent) StartBlend();
        }
        else if (_blendFromCurrent) StartBlend();
        _blendFromCurrent = false;

        var state = best.State;
        if (IsBlending)
        {
            _blendElapsed += Time.deltaTime;
            float t = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            state = CameraState.Lerp(_blendFrom, state, t * t * (3f - 2f * t));
        }
        Apply(state);
    }

    private void SetActive(VirtualCamera? next)
    {
        if (next == _active) return;
        var previous = _active;
        if (previous != null) previous.IsLive = false;
        _active = next;
        if (next != null) next.IsLive = true;
        ActiveCameraChanged?.Invoke(previous, next);
    }

    private void StartBlend()
    {
        _blendFrom = CurrentState();
        _blendElapsed = 0f;
        _blendDuration = MathF.Max(0f, blendTime);
    }

    private CameraState CurrentState() =>
        new(transform.position, transform.rotation, _camera?.fieldOfView ?? 60f);

    private void Apply(in CameraState s)
    {
        transform.SetPositionAndRotation(s.Position, s.Rotation);
        if (_camera != null) _camera.fieldOfView = s.FieldOfView;
    }
}
