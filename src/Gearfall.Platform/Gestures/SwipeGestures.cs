using System.Numerics;
using Gearfall.Engine;

namespace Gearfall.Platform.Gestures;

public enum SwipeDirection { None, Left, Right, Up, Down }

/// <summary>One swipe as the listeners see it: where it began, where it is now, its direction and speed.</summary>
public readonly record struct SwipeInfo(int fingerId, Vector2 start, Vector2 position, SwipeDirection direction, float distance, float speed);

/// <summary>
/// Swipes from a finger or a mouse drag. A press becomes a swipe once it has moved <see cref="startDistance"/>
/// (a share of the window's height, so the feel is the same at every size): swipe start fires then, swipe on
/// every later move, and swipe end on release, with the direction of the whole stroke along its longer axis.
/// A release counts as a swipe end only when the stroke is at least <see cref="minDistance"/> long and was
/// made at <see cref="minSpeed"/> or faster (window heights per second, real time); a slow drag that
/// wanders is not a swipe. Listeners subscribe while they are active and unsubscribe when they stop.
/// </summary>
public sealed class SwipeGestures : Behaviour
{
    /// <summary>Share of the window height a press must move before it is a swipe.</summary>
    public float startDistance = 0.03f;
    /// <summary>Share of the window height a finished swipe must cover.</summary>
    public float minDistance = 0.08f;
    /// <summary>Window heights per second the stroke must average.</summary>
    public float minSpeed = 0.35f;

    public event Action<SwipeInfo>? SwipeStarted;
    public event Action<SwipeInfo>? Swiped;
    public event Action<SwipeInfo>? SwipeEnded;

    /// <summary>Swipe ends recognised so far (for scripted runs and tests).</summary>
    public int EndedCount { get; private set; }
    public SwipeInfo LastEnded { get; private set; }

    private const int MaxFingers = 10;
    private readonly Stroke[] _strokes = new Stroke[MaxFingers];

    private struct Stroke
    {
        public bool Down, Started;
        public int Finger;
        public Vector2 Start, Last;
        public float Seconds;
    }

    /// <summary>The scene's gesture layer, or null when the scene has none.</summary>
    public static SwipeGestures? Of(World world) => world.FindObjectOfType<SwipeGestures>();

    public override void Update()
    {
        float dt = World.Time.unscaledDeltaTime;
        float unit = Math.Max(1, World.Screen.Height);
        var touches = Input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            int slot = SlotOf(t.fingerId, t.phase == TouchPhase.Began);
            if (slot < 0) continue;
            ref var s = ref _strokes[slot];
            switch (t.phase)
            {
                case TouchPhase.Began:
                    s = new Stroke { Down = true, Finger = t.fingerId, Start = t.position, Last = t.position };
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    s.Seconds += dt;
                    s.Last = t.position;
                    float moved = Vector2.Distance(s.Start, s.Last);
                    if (!s.Started && moved >= startDistance * unit)
                    {
                        s.Started = true;
                        SwipeStarted?.Invoke(Info(s, unit));
                    }
                    else if (s.Started && t.phase == TouchPhase.Moved) Swiped?.Invoke(Info(s, unit));
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    s.Seconds += dt;
                    if (t.phase == TouchPhase.Ended && t.fingerId == 0) s.Last = t.position;
                    if (s.Started) Finish(s, unit, t.phase == TouchPhase.Ended);
                    s = default;
                    break;
            }
        }
    }

    private void Finish(in Stroke s, float unit, bool released)
    {
        var info = Info(s, unit);
        if (!released || info.distance < minDistance * unit || info.speed < minSpeed * unit) return;
        EndedCount++;
        LastEnded = info;
        SwipeEnded?.Invoke(info);
    }

    private int SlotOf(int finger, bool began)
    {
        int free = -1;
        for (int i = 0; i < MaxFingers; i++)
        {
            if (_strokes[i].Down && _strokes[i].Finger == finger) return i;
            if (!_strokes[i].Down && free < 0) free = i;
        }
        return began ? free : -1;
    }

    private static SwipeInfo Info(in Stroke s, float unit)
    {
        var d = s.Last - s.Start;
        float distance = d.Length();
        // Window y grows downwards, so a stroke towards the top has a negative y.
        var dir = distance <= 0f ? SwipeDirection.None
            : MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X < 0 ? SwipeDirection.Left : SwipeDirection.Right)
            : (d.Y < 0 ? SwipeDirection.Up : SwipeDirection.Down);
        float speed = s.Seconds > 0f ? distance / s.Seconds : float.PositiveInfinity;
        return new SwipeInfo(s.Finger, s.Start, s.Last, dir, distance, speed);
    }
}
