using System.Numerics;
using Gearfall.Engine.UI;

namespace Gearfall.Engine.Animation;

/// <summary>
/// A panel's open and close animation: from the closed look (smaller by <see cref="closedScale"/>, faded to
/// <see cref="closedAlpha"/>, moved by <see cref="closedOffset"/>) to the look the panel was built with.
/// Activating the object plays the opening from the closed look; <see cref="Close"/> plays it back and,
/// by default, deactivates the object at the end, so a closed panel neither shows nor takes the pointer.
/// A change of mind half way turns round from the point reached. Runs on unscaled time by default.
/// </summary>
public sealed class OpenCloseTween : Behaviour
{
    public float duration = 0.25f;
    public Ease ease = Ease.QuadOut;
    public bool animateScale = true;
    /// <summary>Closed scale as a fraction of the open scale.</summary>
    public float closedScale = 0.6f;
    public bool animateAlpha = true;
    public float closedAlpha;
    public bool animatePosition;
    /// <summary>Where the closed panel sits relative to its open local position.</summary>
    public Vector3 closedOffset;
    public bool ignoreTimeScale = true;
    public bool deactivateOnClose = true;
    /// <summary>False leaves activation alone: only Open, Close and Toggle animate.</summary>
    public bool playOnEnable = true;
    public BindingList onOpened = new();
    public BindingList onClosed = new();

    private Vector3 _openScale = Vector3.One, _openPosition;
    private bool _captured;
    private float _progress = 1f;
    private float _target = 1f;
    private bool _opening;

    /// <summary>Open or opening.</summary>
    public bool IsOpen => gameObject.activeInHierarchy && _target >= 1f;
    /// <summary>0 closed, 1 open.</summary>
    public float Progress => _progress;
    public bool IsAnimating => gameObject.activeInHierarchy && _progress != _target;

    public override void Awake() => Capture();

    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _openScale = transform.localScale;
        _openPosition = transform.localPosition;
        if (animateAlpha && GetComponent<CanvasGroup>() == null && GetComponent<RectTransform>() != null)
            gameObject.AddComponent<CanvasGroup>();
    }

    public override void OnEnable()
    {
        if (!playOnEnable && !_opening) { _progress = _target = 1f; Apply(); return; }
        _progress = 0f;
        _target = 1f;
        Apply();
    }

    public override void OnDisable()
    {
        // The inactive panel keeps the look it was built with; the next activation starts from closed.
        _progress = 1f;
        _target = 1f;
        Apply();
        _progress = 0f;
        _target = 0f;
    }

    /// <summary>Plays the opening (activating the object if needed) from wherever it stands.</summary>
    public void Open()
    {
        enabled = true;
        if (!gameObject.activeSelf)
        {
            _opening = true;
            try { gameObject.SetActive(true); }
            finally { _opening = false; }
            if (!gameObject.activeInHierarchy) _target = 1f;
            return;
        }
        _target = 1f;
    }

    /// <summary>Plays the closing; an inactive panel is closed already.</summary>
    public void Close()
    {
        if (!gameObject.activeInHierarchy) { _progress = _target = 0f; return; }
        enabled = true;
        _target = 0f;
        // Nothing left to animate (closed the frame it opened): finish now, or the panel would stay up.
        if (_progress <= 0f) Finish();
    }

    /// <summary>Closes an open (or opening) panel, opens a closed (or closing) one.</summary>
    public void Toggle()
    {
        if (IsOpen) Close(); else Open();
    }

    /// <summary>Replays the opening from the closed look (entrance animations).</summary>
    public void OpenFromStart()
    {
        if (!gameObject.activeInHierarchy) { Open(); return; }
        _progress = 0f;
        _target = 1f;
        enabled = true;
        Apply();
    }

    public override void Update()
    {
        if (_progress == _target) return;
        float dt = ignoreTimeScale ? World.Time.unscaledDeltaTime : Time.deltaTime;
        float step = duration > 0f ? dt / duration : 1f;
        _progress = _target > _progress ? Math.Min(_target, _progress + step) : Math.Max(_target, _progress - step);
        Apply();
        if (_progress == _target) Finish();
    }

    private void Finish()
    {
        Apply();
        if (_target >= 1f) onOpened.Invoke();
        else
        {
            onClosed.Invoke();
            if (deactivateOnClose && _target <= 0f && gameObject.activeSelf) gameObject.SetActive(false);
        }
    }

    private void Apply()
    {
        Capture();
        float v = Easing.Evaluate(ease, _progress);
        if (animateScale) transform.localScale = _openScale * (closedScale + (1f - closedScale) * v);
        if (animatePosition) transform.localPosition = _openPosition + closedOffset * (1f - v);
        if (animateAlpha && GetComponent<CanvasGroup>() is { } g) g.alpha = closedAlpha + (1f - closedAlpha) * Math.Clamp(v, 0f, 1f);
    }
}
