/*
 * Turns the scene's canvases into window rectangles, pointer hits and draw commands. Three walks
 * share the same arithmetic: RootNode makes the canvas rectangle, and ChildNode derives each
 * child's matrix and size from its parent's. TryLayout climbs from one widget up to its root
 * canvas, RaycastNode goes front to back and DrawNode back to front, so what is drawn last is hit
 * first. ProcessInput feeds touches through Raycast and PressTarget into pointer slots, which tie
 * a finger's later moves and release to the object it first pressed. Canvases enter and leave
 * through Register and Unregister.
 */
using System.Globalization;
using System.Numerics;

namespace Gearfall.Engine.UI;

/// <summary>
/// Lays out, hit-tests and lists the on-screen widgets. Layout is pure arithmetic on the scene objects under
/// each root <see cref="Canvas"/>; nothing is cached between frames, so moving, scaling or (de)activating a
/// widget takes effect at once. Pointer events are processed once per frame before Update; the draw list is
/// built when the renderer asks for it.
/// Order: canvases by sort order (then by the order they were switched on); inside a canvas a parent is
/// behind its children and later siblings are in front of earlier ones.
/// </summary>
public sealed class UISystem
{
    /// <summary>
    /// Upper bound on presses tracked at once. With the table full, Slot returns -1 and a new touch
    /// is ignored until it ends.
    /// </summary>
    private const int MaxPointers = 16;

    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Indexed by slot number, not by finger id; Slot does the lookup.
    /// </summary>
    private readonly PointerSlot[] _pointers = new PointerSlot[MaxPointers];
    /// <summary>
    /// Grows by one with each Register call and breaks ties between canvases of equal sort order.
    /// </summary>
    private int _serial;
    /// <summary>
    /// May refer to a button destroyed since the last frame, so test it with IsAlive before use.
    /// </summary>
    private Button? _hovered;
    /// <summary>
    /// The caller's list, held only while BuildDrawList runs; Emit relies on it being set.
    /// </summary>
    private List<UIDrawCommand>? _out;

    /// <summary>
    /// One finger's press. Target stays the object first pressed, wherever the finger goes; Button
    /// is set only if that button was interactable at the time, so a null Button means there is no
    /// press to undo on release.
    /// </summary>
    private struct PointerSlot
    {
        public bool Used;
        public int Id;
        public GameObject? Target;
        public Button? Button;
    }

    /// <summary>A laid-out widget: its rectangle in its own space (origin at the pivot, y up) and the map to canvas space.</summary>
    private struct Node
    {
        /// <summary>
        /// Maps row vectors, so a child's matrix is its local matrix times its parent's, and the
        /// leftmost factor acts first.
        /// </summary>
        public Matrix3x2 M;
        public Vector2 Min, Size;
    }

    /// <summary>What one pass over a canvas needs to map canvas space to the window.</summary>
    private struct Space
    {
        /// <summary>
        /// Canvas y grows up and window y grows down, hence the subtraction from the height. With
        /// Scale 2 and ScreenHeight 1080, canvas point (100, 50) becomes window point (200, 980),
        /// and ToCanvas takes it back.
        /// </summary>
        public float Scale, ScreenHeight;
        public readonly Vector2 ToScreen(Vector2 c) => new(c.X * Scale, ScreenHeight - c.Y * Scale);
        public readonly Vector2 ToCanvas(Vector2 s) => new(s.X / Scale, (ScreenHeight - s.Y) / Scale);
    }

    internal UISystem(World world) => _world = world;

    /// <summary>The button under the mouse, if any.</summary>
    public Button? HoveredButton => _hovered.IsAlive() ? _hovered : null;

    internal void Register(Canvas c)
    {
        // A canvas registered again gets a new serial but no second list entry, so it moves in
        // front of others with the same sort order.
        c.RegisterSerial = ++_serial;
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// Unscaled time, so button animation and press timing do not depend on the game's time scale.
    /// </summary>
    private float Now => _world.Time.unscaledTime;

    // ---------------------------------------------------------------- layout

    private void SortCanvases()
    {
        // Insertion sort: the list is short and nearly always sorted already; no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            // Shifts later canvases up by one until c's place is found. The serial settles equal
            // sort orders, so the result does not depend on the list's previous order.
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        static bool Before(Canvas a, Canvas b) => a.sortOrder < b.sortOrder || (a.sortOrder == b.sortOrder && a.RegisterSerial < b.RegisterSerial);
    }

    /// <summary>A canvas with no canvas above it; inner canvases are laid out as part of the outer one.</summary>
    private static bool IsRoot(Canvas c)
    {
        // Starts at the parent, so the canvas does not count itself. The enabled flag of an outer
        // canvas is not consulted: a disabled one still makes this an inner canvas.
        for (var p = c.transform.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() != null) return false;
        return true;
    }

    private bool IsDrawnRoot(Canvas c) =>
        c.IsAlive() && c.enabled && c.gameObject.activeInHierarchy && IsRoot(c);

    /// <summary>
    /// The root's rectangle comes from the window alone, not from its RectTransform: a 3840 x 2160
    /// window at scale factor 2 gives a canvas of 1920 x 1080 with its origin at the bottom left.
    /// </summary>
    private Node RootNode(Canvas c, out Space space)
    {
        var screen = _world.Screen;
        float s = c.ScaleFactorFor(screen.Width, screen.Height);
        space = new Space { Scale = s, ScreenHeight = screen.Height };
        return new Node { M = Matrix3x2.Identity, Min = Vector2.Zero, Size = new Vector2(screen.Width / s, screen.Height / s) };
    }

    /// <summary>
    /// Places one object inside its parent's node. The parent must be finished first, since anchors
    /// are fractions of its size. The punch is an extra scale about the centre, 1 for none; only
    /// drawing passes another value.
    /// </summary>
    private static Node ChildNode(in Node parent, GameObject go, RectTransform? rt, float punch)
    {
        if (rt == null)
        {
            // A plain object in a UI tree groups its children over the parent's whole rectangle.
            if (punch == 1f) return parent;
            return parent with { M = ScaleAbout(parent.Min + parent.Size / 2f, punch) * parent.M };
        }
        var aMin = parent.Min + rt.anchorMin * parent.Size;
        var aMax = parent.Min + rt.anchorMax * parent.Size;
        // Stretched anchors take the parent's size and add sizeDelta: anchors 0 to 1 in a parent
        // 1920 wide with a sizeDelta of -40 give 1880. Point anchors contribute zero, leaving
        // sizeDelta itself.
        var size = aMax - aMin + rt.sizeDelta;
        var t = go.transform;
        var lp = t.localPosition;
        // The reference point lies at the pivot's fraction of the anchored region, and the local
        // position is added to it. With anchors and pivot at 1, a parent 1920 wide and x = -20,
        // the pivot lands at 1900.
        var pivotPos = aMin + (aMax - aMin) * rt.pivot + new Vector2(lp.X, lp.Y);
        var sc = t.localScale;
        // Scale, then rotation, then translation: the widget's own origin is its pivot, so the
        // first two must act before the move to keep the pivot still.
        var local = Matrix3x2.CreateScale(sc.X, sc.Y);
        var q = t.localRotation;
        // Recovers the angle of a rotation about z from its quaternion: Z = W = 0.7071 gives 2 *
        // 45 = 90 degrees. X and Y of the quaternion are not used.
        if (q.Z != 0f) local *= Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
        local *= Matrix3x2.CreateTranslation(pivotPos);
        // The lower-left corner as seen from the pivot: size 200 x 80 with pivot (1, 1) gives
        // (-200, -80).
        var min = -size * rt.pivot;
        // Multiplied in on the left so it acts first, in the widget's own space; the widget swells
        // about its middle even when the pivot is at a corner.
        if (punch != 1f) local = ScaleAbout(min + size / 2f, punch) * local;
        return new Node { M = local * parent.M, Min = min, Size = size };
    }

    private static Matrix3x2 ScaleAbout(Vector2 centre, float k) =>
        Matrix3x2.CreateTranslation(-centre) * Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(centre);

    /// <summary>
    /// Transforms all four corners and takes the extremes, because rotation can make any corner the
    /// outermost and the flip to window space swaps top and bottom. A size of zero or less gives
    /// the empty rectangle.
    /// </summary>
    private static ScreenRect Bounds(in Node n, in Space sp)
    {
        if (n.Size.X <= 0 || n.Size.Y <= 0) return default;
        var a = sp.ToScreen(Vector2.Transform(n.Min, n.M));
        var b = sp.ToScreen(Vector2.Transform(n.Min + new Vector2(n.Size.X, 0), n.M));
        var c = sp.ToScreen(Vector2.Transform(n.Min + n.Size, n.M));
        var d = sp.ToScreen(Vector2.Transform(n.Min + new Vector2(0, n.Size.Y), n.M));
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Inside(in Node n, in Space sp, Vector2 screenPoint)
    {
        if (n.Size.X <= 0 || n.Size.Y <= 0) return false;
        // A matrix scaled to zero has no inverse, so a widget shrunk to nothing cannot be hit.
        if (!Matrix3x2.Invert(n.M, out var inv)) return false;
        // Taking the point back into the widget's space tests a rotated widget against its true
        // shape, not its larger bounding box.
        var p = Vector2.Transform(sp.ToCanvas(screenPoint), inv);
        return p.X >= n.Min.X && p.X <= n.Min.X + n.Size.X && p.Y >= n.Min.Y && p.Y <= n.Min.Y + n.Size.Y;
    }

    /// <summary>
    /// Recurses up to the root canvas, then applies ChildNode on the way back down. An inner canvas
    /// is treated like any other child. Fails when the top of the hierarchy is reached without a
    /// root canvas.
    /// </summary>
    private bool TryLayout(Transform t, out Node node, out Space space)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null && IsRoot(canvas)) { node = RootNode(canvas, out space); return true; }
        var p = t.parent;
        if (p == null || !TryLayout(p, out var pn, out space)) { node = default; space = default; return false; }
        // A punch of 1 leaves the button's press animation out of the reported rectangle.
        node = ChildNode(pn, t.gameObject, t.gameObject.GetComponent<RectTransform>(), 1f);
        return true;
    }

    /// <summary>
    /// The widget's bounding rectangle in window pixels (origin top-left), from the current layout;
    /// empty when it is not under a canvas. Activity is not considered.
    /// </summary>
    public ScreenRect GetScreenRect(RectTransform rt) => GetScreenRect(rt.transform);

    public ScreenRect GetScreenRect(Transform t) => TryLayout(t, out var n, out var sp) ? Bounds(n, sp) : default;

    // ---------------------------------------------------------------- hit testing

    /// <summary>The front-most active raycast-target graphic's object under a window-pixel point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        SortCanvases();
        // Backwards through the sorted list, so the front canvas answers first.
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!IsDrawnRoot(c)) continue;
            var node = RootNode(c, out var sp);
            // Children are tried before the canvas object's own graphics because they are drawn
            // over them.
            var hit = RaycastChildren(c.gameObject, node, sp, screenPoint, true, default, false);
            if (hit != null) return hit;
            if (BlocksHere(c.gameObject, node, sp, screenPoint, true)) return c.gameObject;
        }
        return null;
    }

    /// <summary>True when a point is over a widget that takes the pointer (gameplay touch code skips such touches).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    private GameObject? RaycastChildren(GameObject go, in Node node, in Space sp, Vector2 p, bool blocks, ScreenRect clip, bool clipped)
    {
        var children = go.transform._children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            if (!child.activeInHierarchy) continue;
            var hit = RaycastNode(child, node, sp, p, blocks, clip, clipped);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Tests the subtree before the object itself. The blocks flag and the clip are passed by
    /// value, so a group or mask affects its descendants but not its siblings.
    /// </summary>
    private GameObject? RaycastNode(GameObject go, in Node parent, in Space sp, Vector2 p, bool blocks, ScreenRect clip, bool clipped)
    {
        RectTransform? rt = null;
        bool mask = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                // Once cleared, the flag stays cleared for the whole subtree; an inner group
                // cannot turn blocking back on.
                case CanvasGroup g when g.enabled && !g.blocksRaycasts: blocks = false; break;
                case RectMask m when m.enabled: mask = true; break;
                // A disabled inner canvas takes its whole subtree out of hit testing, just as
                // DrawNode leaves it undrawn.
                case Canvas cv when !cv.enabled: return null;
            }
        }
        var node = ChildNode(parent, go, rt, 1f);
        if (mask)
        {
            var b = Bounds(node, sp);
            // Nested masks narrow the clip to their overlap. The clip is the mask's axis-aligned
            // bounding box, even when the mask is rotated.
            clip = clipped ? clip.Intersect(b) : b;
            clipped = true;
        }
        if (clipped && !clip.Contains(p)) return null;
        var hit = RaycastChildren(go, node, sp, p, blocks, clip, clipped);
        if (hit != null) return hit;
        return BlocksHere(go, node, sp, p, blocks) ? go : null;
    }

    /// <summary>
    /// Graphics on one object share its rectangle, so the first enabled raycast target decides for
    /// all of them. An object without one never blocks, though its children may.
    /// </summary>
    private static bool BlocksHere(GameObject go, in Node node, in Space sp, Vector2 p, bool blocks)
    {
        if (!blocks) return false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.enabled && g.raycastTarget && !g.IsDestroyed)
                return Inside(node, sp, p);
        return false;
    }

    /// <summary>The object that takes a press landing on <paramref name="hit"/>: it or its nearest ancestor with a button or pointer handler.</summary>
    private static GameObject? PressTarget(GameObject? hit)
    {
        // Climbs from the hit, so a press on an icon inside a button goes to the button.
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                if (c is Button b && b.enabled) return t.gameObject;
                if (c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler) return t.gameObject;
            }
            // Checked after the canvas object's own components, so the canvas itself can take the
            // press but nothing above it can.
            if (t.gameObject.GetComponent<Canvas>() is { } cv && IsRoot(cv)) return null;
        }
        return null;
    }

    private static Button? ButtonOn(GameObject? go)
    {
        if (go == null) return null;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.enabled && !b.IsDestroyed) return b;
        return null;
    }

    /// <summary>The button's own flag and every canvas group above it allow interaction.</summary>
    public bool IsInteractable(Button b)
    {
        if (!b.interactable || !b.enabled) return false;
        // Goes on to the top of the hierarchy, past the canvas, so a group on any ancestor can
        // block interaction.
        for (var t = b.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- pointer

    internal void ProcessInput()
    {
        var input = _world.Input;
        float now = Now;
        // Even with no canvas left, a hovered button or a held pointer keeps this running, so the
        // hover is cleared and the press released.
        if (_canvases.Count == 0 && _hovered == null && !AnyPointer()) return;

        // Hover does not ask for interactability, so a button that refuses clicks can still be
        // hovered.
        var hover = ButtonOn(PressTarget(Raycast(input.mousePosition)));
        if (hover != _hovered)
        {
            if (_hovered.IsAlive()) _hovered!.Hovered = false;
            if (hover != null) hover.Hovered = true;
            _hovered = hover;
        }

        var touches = input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var ev = new PointerEvent(t.fingerId, t.position, t.deltaPosition);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    {
                        int s = Slot(t.fingerId, true);
                        if (s < 0) break;
                        if (_pointers[s].Target != null) Release(s, ev, false, now);
                        Press(s, ev, now);
                        break;
                    }
                case TouchPhase.Moved:
                    {
                        int s = Slot(t.fingerId, false);
                        // Drags go to the object first pressed, even after the finger has left its
                        // rectangle, and are dropped while that object is inactive.
                        var target = s >= 0 ? _pointers[s].Target : null;
                        if (target.IsAlive() && target!.activeInHierarchy)
                            Deliver<IDragHandler>(target, ev, static (h, e) => h.OnDrag(e));
                        break;
                    }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    {
                        int s = Slot(t.fingerId, false);
                        // A cancelled touch still ends the press, but only an ended one may click.
                        if (s >= 0) Release(s, ev, t.phase == TouchPhase.Ended, now);
                        break;
                    }
            }
        }
    }

    private bool AnyPointer()
    {
        for (int i = 0; i < MaxPointers; i++) if (_pointers[i].Used) return true;
        return _world.Input.touchCount > 0;
    }

    /// <summary>
    /// Finds the slot holding this id, or with create claims the first free one; -1 means none. The
    /// whole table is searched before claiming, so an id held further along is not given a second
    /// slot.
    /// </summary>
    private int Slot(int id, bool create)
    {
        int free = -1;
        for (int i = 0; i < MaxPointers; i++)
        {
            if (_pointers[i].Used && _pointers[i].Id == id) return i;
            if (!_pointers[i].Used && free < 0) free = i;
        }
        if (!create || free < 0) return -1;
        _pointers[free] = new PointerSlot { Used = true, Id = id };
        return free;
    }

    private void Press(int s, PointerEvent ev, float now)
    {
        var target = PressTarget(Raycast(ev.position));
        // Stored even when null: the finger then keeps a slot without a target, and its moves and
        // release reach nothing.
        _pointers[s].Target = target;
        if (target == null) return;
        var b = ButtonOn(target);
        if (b != null && IsInteractable(b))
        {
            _pointers[s].Button = b;
            // Paired with the -1 in Release, which runs for the button stored in the slot.
            b.ChangePress(+1, now);
            b.onPointerDown.Invoke();
        }
        // The onPointerDown calls above may have switched the target off, so its activity is
        // checked again.
        if (target.activeInHierarchy) Deliver<IPointerDownHandler>(target, ev, static (h, e) => h.OnPointerDown(e));
    }

    private void Release(int s, PointerEvent ev, bool mayClick, float now)
    {
        var slot = _pointers[s];
        // Cleared before any callback runs; the rest of the method works from the copy.
        _pointers[s] = default;
        // The release reaches the pressed widget even when it was hidden meanwhile, so holds never stick.
        if (slot.Button.IsAlive())
        {
            slot.Button!.ChangePress(-1, now);
            slot.Button.onPointerUp.Invoke();
        }
        var target = slot.Target;
        if (!target.IsAlive()) return;
        Deliver<IPointerUpHandler>(target!, ev, static (h, e) => h.OnPointerUp(e));
        if (!mayClick || !target!.activeInHierarchy) return;
        // A click needs the release to land on the same press target. Sliding from a button's edge
        // to an icon within it still counts, sliding off it does not. The raycast comes after the
        // up callbacks, so it sees any change they made.
        if (PressTarget(Raycast(ev.position)) != target) return;
        var b = slot.Button;
        // Interactability may have changed during the press, so it is tested again.
        if (b.IsAlive() && b!.isActiveAndEnabled && IsInteractable(b)) b.onClick.Invoke();
        Deliver<IPointerClickHandler>(target, ev, static (h, e) => h.OnPointerClick(e));
    }

    /// <summary>
    /// Calls each matching component on the object, skipping destroyed ones and disabled
    /// behaviours. Unless exceptions are to be rethrown, one that throws is logged and the
    /// remaining handlers still get the event.
    /// </summary>
    private void Deliver<T>(GameObject go, PointerEvent ev, Action<T, PointerEvent> call) where T : class
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour beh && !beh.enabled) continue;
            if (_world.RethrowExceptions) { call(h, ev); continue; }
            try { call(h, ev); }
            catch (Exception e) { _world.Log.Exception(e, $"{comps[i].GetType().Name} pointer event on {go.name}"); }
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>Clears the list and fills it with the active widgets' drawing, back to front, in window pixels.</summary>
    public void BuildDrawList(List<UIDrawCommand> commands)
    {
        commands.Clear();
        SortCanvases();
        _out = commands;
        float now = Now;
        try
        {
            for (int i = 0; i < _canvases.Count; i++)
            {
                var c = _canvases[i];
                if (!IsDrawnRoot(c)) continue;
                var node = RootNode(c, out var sp);
                // The root starts with full alpha, usable and unclipped; the last argument keeps
                // its node as it is instead of placing it inside itself.
                DrawNode(c.gameObject, node, sp, 1f, true, default, false, now, true);
            }
        }
        finally { _out = null; }
    }

    /// <summary>
    /// Draws the object, then its children over it. Alpha, usable and clip are passed by value, so
    /// each setting reaches only the subtree below it.
    /// </summary>
    private void DrawNode(GameObject go, in Node parent, in Space sp, float alpha, bool usable, ScreenRect clip, bool clipped, float now, bool root)
    {
        RectTransform? rt = null;
        Button? button = null;
        bool mask = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g when g.enabled:
                    // Nested groups multiply: 0.5 inside 0.5 draws at 0.25.
                    alpha *= Math.Clamp(g.alpha, 0f, 1f);
                    if (!g.interactable) usable = false;
                    break;
                case Button b when b.enabled && !b.IsDestroyed: button ??= b; break;
                case RectMask m when m.enabled: mask = true; break;
                case Canvas cv when !cv.enabled && !root: return;
            }
        }
        // Group alpha is clamped to 1, so no descendant could be more visible than this; the whole
        // subtree is skipped.
        if (alpha <= 0.001f) return;
        Node node = parent;
        if (!root)
        {
            float punch = button != null ? button.PunchAt(now) : 1f;
            // The punch goes into the node's matrix, so the label and other children swell with
            // the button.
            node = ChildNode(parent, go, rt, punch);
        }
        // Must come before Emit reads Graphic.Tint, so that a tint set here shows in this frame.
        button?.UpdateVisual(usable && button.interactable, now);
        if (mask)
        {
            var b = Bounds(node, sp);
            clip = clipped ? clip.Intersect(b) : b;
            clipped = true;
            // Nothing below can show through an empty clip, so the subtree is dropped.
            if (clip.IsEmpty) return;
        }
        for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.enabled && !g.IsDestroyed) Emit(g, node, sp, alpha, clip, clipped);

        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child.activeInHierarchy) DrawNode(child, node, sp, alpha, usable, clip, clipped, now, false);
        }
    }

    private void Emit(Graphic g, in Node n, in Space sp, float alpha, ScreenRect clip, bool clipped)
    {
        if (n.Size.X <= 0 || n.Size.Y <= 0) return;
        var col = Mul(g.color, g.Tint);
        col = col with { a = col.a * alpha };
        if (col.a <= 0.001f) return;

        // The lengths of the matrix rows are the scales along the widget's own axes, with all
        // parents included and rotation left out.
        float sx = new Vector2(n.M.M11, n.M.M12).Length(), sy = new Vector2(n.M.M21, n.M.M22).Length();
        var centre = sp.ToScreen(Vector2.Transform(n.Min + n.Size / 2f, n.M));
        float w = n.Size.X * sx * sp.Scale, h = n.Size.Y * sy * sp.Scale;
        // Negated because the matrix angle is counter-clockwise with y up and the command wants
        // clockwise degrees: a turn of 30 degrees to the left gives -30.
        float rot = sx > 0 ? -MathF.Atan2(n.M.M12, n.M.M11) * MathUtil.Rad2Deg : 0f;
        // Removes rounding noise so that an upright widget gets exactly zero.
        if (MathF.Abs(rot) < 1e-4f) rot = 0f;

        var cmd = new UIDrawCommand
        {
            X = centre.X - w / 2f,
            Y = centre.Y - h / 2f,
            Width = w,
            Height = h,
            Rotation = rot,
            Color = col,
            Clip = clipped,
            ClipX = clip.X,
            ClipY = clip.Y,
            ClipWidth = clip.Width,
            ClipHeight = clip.Height,
        };
        switch (g)
        {
            case Image img:
                // An empty bar draws nothing; without a fill method the amount is ignored.
                if (img.fillMethod != FillMethod.None && img.fillAmount <= 0f) return;
                cmd.Kind = UIDrawKind.Rect;
                cmd.Texture = img.sprite;
                cmd.Roundness = img.roundness;
                cmd.Fill = img.fillMethod;
                cmd.FillAmount = img.fillMethod == FillMethod.None ? 1f : img.fillAmount;
                cmd.FillOrigin = img.fillOrigin;
                cmd.FillClockwise = img.fillClockwise;
                break;
            case Text txt:
                if (string.IsNullOrEmpty(txt.text)) return;
                cmd.Kind = UIDrawKind.Text;
                cmd.Text = txt.text;
                // Text follows the vertical scale only: size 36 with sy 1 and canvas scale 2 gives
                // 72 window pixels.
                cmd.FontSize = txt.fontSize * sy * sp.Scale;
                cmd.Align = txt.alignment;
                cmd.Font = txt.font;
                cmd.Wrap = txt.wrap;
                cmd.OutlineWidth = txt.outlineWidth * sy * sp.Scale;
                // The outline fades with the groups but does not take the graphic's tint.
                cmd.OutlineColor = txt.outlineColor with { a = txt.outlineColor.a * alpha };
                break;
            default:
                // Only Image and Text have a drawing; any other Graphic adds no command, though it
                // can still block the pointer.
                return;
        }
        _out!.Add(cmd);
    }

    private static Color Mul(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    // The queries of scripted runs (active panels, the button to tap) live in Scripting/UiQueries.cs.

    internal IReadOnlyList<Canvas> SortedCanvases()
    {
        SortCanvases();
        return _canvases;
    }

    internal bool IsShownRoot(Canvas c) => IsDrawnRoot(c);

    internal static GameObject? PressTargetOf(GameObject? hit) => PressTarget(hit);

    internal ScreenInfo Screen => _world.Screen;
}
