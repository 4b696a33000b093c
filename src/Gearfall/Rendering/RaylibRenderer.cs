/*
 * Renders one frame by gathering the active renderers, cameras and lights into reused lists,
 * drawing the offscreen views, then composing the screen picture with the UI on top. DrawView does
 * the work for each camera: background, matrices, frustum culling, opaque meshes, sorted
 * transparent meshes, particles. Render and CaptureScreenshot share these steps, and Gather must
 * run first because the later passes read its lists. The frame counter advances only in Render and
 * drives the trimming of the mesh cache. Frustum holds the plane test used for culling.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.Rendering;
using Gearfall.Engine.UI;
using Raylib_cs;
using EngineCamera = Gearfall.Engine.Rendering.Camera;
using EngineColor = Gearfall.Engine.Color;
using EngineMaterial = Gearfall.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Gearfall.App.Rendering;

/// <summary>
/// Draws a world into the Raylib window: the cameras' views of the mesh renderers and particles, then the UI.
/// The engine's world is left-handed and OpenGL's right-handed, so everything is mirrored in X on
/// its way to the GPU (objects, cameras, lights alike), which shows the world unmirrored on screen;
/// the mirror reverses the winding of every triangle, so the culled side is swapped with it.
/// Needs an open window.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    /// <summary>
    /// The numbers rlgl expects for its cull face setting.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private static readonly Vector3 Zenith = new(0.33f, 0.53f, 0.82f);
    /// <summary>
    /// Also serves as the fog colour wherever the camera does not clear to a solid colour, so
    /// distant objects fade into the sky's edge.
    /// </summary>
    private static readonly Vector3 Horizon = new(0.76f, 0.85f, 0.93f);
    private static readonly Vector3 Below = new(0.52f, 0.55f, 0.52f);
    /// <summary>
    /// The direction the light travels, in engine space, used when no directional light is enabled.
    /// </summary>
    private static readonly Vector3 DefaultLightDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private readonly EngineLog _log;
    private readonly SceneShader _shader;
    private readonly MeshCache _meshes;
    private readonly TextureCache _textures;
    private readonly UIPainter _ui;
    private readonly ParticlePainter _particles;
    /// <summary>
    /// One material serves every object. Draw overwrites its albedo texture and colour before each
    /// mesh, so nothing may rely on its earlier contents.
    /// </summary>
    private RlMaterial _material;
    /// <summary>
    /// The default material's own texture, taken before Draw first replaces it, and used for
    /// objects without a texture.
    /// </summary>
    private readonly Texture2D _white;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<(float Distance, MeshRenderer Renderer)> _transparent = new();
    private readonly List<UIDrawCommand> _uiCommands = new();
    /// <summary>
    /// Both stay at their default, which Raylib reports as invalid, until first needed. They are
    /// then kept and remade only when the size changes.
    /// </summary>
    private RenderTexture2D _sceneTarget, _captureTarget;
    private int _frame;
    private bool _disposed;
    /// <summary>The world last drawn, which a capture between frames draws again.</summary>
    private World? _lastWorld;

    public bool HasScreen => true;
    /// <summary>Objects drawn in the last screen view (after culling), for tests and diagnostics.</summary>
    public int LastDrawCount { get; private set; }
    /// <summary>Particles drawn in the last screen view.</summary>
    public int LastParticleCount { get; private set; }

    public RaylibRenderer(EngineLog log, string assetsDirectory)
    {
        _log = log;
        _shader = new SceneShader(log);
        _meshes = new MeshCache(log);
        _textures = new TextureCache(log, assetsDirectory);
        _ui = new UIPainter(log, _textures, Path.Combine(assetsDirectory, "fonts"));
        _particles = new ParticlePainter();
        _material = Raylib.LoadMaterialDefault();
        // If the scene shader is not lit, the material keeps Raylib's default shader and objects
        // are still drawn.
        if (_shader.IsLit) _material.Shader = _shader.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public void Render(World world)
    {
        BeginBlending();
        Gather(world);
        // Runs before BeginDrawing so that the textures are complete when Compose and textured
        // objects sample them.
        PrepareOffscreen(world);
        Raylib.BeginDrawing();
        Compose(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.EndDrawing();
        Raylib.EndBlendMode();
        // Checks every 600 frames and frees custom meshes unused for more than 1200.
        if (++_frame % 600 == 0) _meshes.Trim(_frame, 1200);
    }

    /// <summary>Draws the world as it is now into an image of the window's size and saves it as PNG.</summary>
    public bool CaptureScreenshot(string path)
    {
        if (_disposed || !Raylib.IsWindowReady()) return false;
        var world = _lastWorld;
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not create the folder for screenshot {path}: {e.Message}");
            return false;
        }

        // The target is reused between captures and rebuilt only after the window has changed
        // size.
        if (!Raylib.IsRenderTextureValid(_captureTarget) || _captureTarget.Texture.Width != w || _captureTarget.Texture.Height != h)
        {
            if (Raylib.IsRenderTextureValid(_captureTarget)) Raylib.UnloadRenderTexture(_captureTarget);
            _captureTarget = Raylib.LoadRenderTexture(w, h);
        }
        BeginBlending();
        if (world != null)
        {
            // Offscreen views must finish before the capture target is opened, because Raylib's
            // texture modes do not nest: ending an inner one returns to the window's framebuffer.
            Gather(world);
            PrepareOffscreen(world);
        }
        Raylib.BeginTextureMode(_captureTarget);
        if (world != null) Compose(world, w, h);
        else Raylib.ClearBackground(RlColor.Black);
        Raylib.EndTextureMode();
        Raylib.EndBlendMode();

        var image = Raylib.LoadImageFromTexture(_captureTarget.Texture);
        // OpenGL keeps the bottom row first, while image files start at the top.
        Raylib.ImageFlipVertical(ref image);
        // Blending leaves partial alpha where the UI is translucent; a screenshot is opaque.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) _log.Error($"Could not write screenshot {path}.");
        return ok;
    }

    /// <summary>
    /// Alpha blending whose alpha channel accumulates coverage, so that glass drawn into a render target
    /// leaves it opaque (the target is then drawn over the screen without letting the clear colour through).
    /// </summary>
    private static void BeginBlending()
    {
        const int srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, one = 1, add = 0x8006;
        // The factors go in before the mode is switched on, since that switch applies them. The
        // resulting alpha is source + target * (1 - source): 0.5 over an opaque 1 stays 1, and 0.5
        // over 0.5 gives 0.75.
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // ------------------------------------------------------------------ gathering

    private void Gather(World world)
    {
        // Remembered so CaptureScreenshot can draw this world again; until the first Render, a
        // capture is plain black.
        _lastWorld = world;
        _renderers.Clear();
        _cameras.Clear();
        _lights.Clear();
        foreach (var o in world.AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // Disabled components match no case and are left out of the lists, so later passes
                // need not test for them.
                switch (comps[i])
                {
                    case MeshRenderer r when r.enabled: _renderers.Add(r); break;
                    case EngineCamera c when c.enabled: _cameras.Add(c); break;
                    case Light l when l.enabled: _lights.Add(l); break;
                }
            }
        }
    }

    /// <summary>
    /// Only one camera draws to the screen: the one with the greatest depth among those without a
    /// target. On a tie the first gathered wins, so depths 0, 5, 5 pick the second.
    /// </summary>
    private EngineCamera? ScreenCamera()
    {
        EngineCamera? best = null;
        foreach (var c in _cameras)
            if (c.targetTexture == null && (best == null || c.depth > best.depth)) best = c;
        return best;
    }

    // ------------------------------------------------------------------ passes

    /// <summary>Views drawn into textures: cameras with a target, and the scene at the game's render size.</summary>
    private void PrepareOffscreen(World world)
    {
        foreach (var cam in _cameras)
        {
            if (cam.targetTexture == null) continue;
            var target = _textures.Target(cam.targetTexture);
            Raylib.BeginTextureMode(target);
            // A texture view takes its aspect from its own target and has no fog.
            DrawView(cam, target.Texture.Width, target.Texture.Height, (float)target.Texture.Width / target.Texture.Height, fog: false);
            Raylib.EndTextureMode();
        }

        if (SceneSize(world) is (int rw, int rh))
        {
            if (!Raylib.IsRenderTextureValid(_sceneTarget) || _sceneTarget.Texture.Width != rw || _sceneTarget.Texture.Height != rh)
            {
                if (Raylib.IsRenderTextureValid(_sceneTarget)) Raylib.UnloadRenderTexture(_sceneTarget);
                _sceneTarget = Raylib.LoadRenderTexture(rw, rh);
                Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
                // Clamped, or the scaled-up picture's top row would blend in its bottom row.
                Raylib.SetTextureWrap(_sceneTarget.Texture, TextureWrap.Clamp);
            }
            // The aspect comes from the window and not from the render size, because Compose
            // stretches the picture to the window. A 640 by 480 scene in a 1920 by 1080 window is
            // drawn with aspect 1.78 and looks right once stretched.
            int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
            Raylib.BeginTextureMode(_sceneTarget);
            DrawScreenView(rw, rh, (float)sw / sh);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>The size the game asked the scene to be drawn at, when it differs from the window's.</summary>
    private static (int, int)? SceneSize(World world)
    {
        // Zero or negative means no size was requested. Larger requests are capped at 8192 on each
        // side.
        int rw = world.Screen.RenderWidth, rh = world.Screen.RenderHeight;
        if (rw <= 0 || rh <= 0) return null;
        rw = Math.Min(rw, 8192);
        rh = Math.Min(rh, 8192);
        // Null tells both PrepareOffscreen and Compose to skip the intermediate target and draw
        // straight at the output size.
        if (rw == Raylib.GetScreenWidth() && rh == Raylib.GetScreenHeight()) return null;
        return (rw, rh);
    }

    /// <summary>The final picture: scene (direct or scaled up from the render size), then the UI.</summary>
    private void Compose(World world, int width, int height)
    {
        // Leaves before the aspect division below when there is no area to draw.
        if (width <= 0 || height <= 0) return;
        if (SceneSize(world) != null && Raylib.IsRenderTextureValid(_sceneTarget))
        {
            Raylib.ClearBackground(RlColor.Black);
            // The negative height flips the source, as render textures are stored bottom row
            // first.
            var src = new Rectangle(0, 0, _sceneTarget.Texture.Width, -_sceneTarget.Texture.Height);
            Raylib.DrawTexturePro(_sceneTarget.Texture, src, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
        }
        else DrawScreenView(width, height, (float)width / height);

        // The UI goes on after scaling, so a reduced scene size does not blur it.
        _uiCommands.Clear();
        world.UI.BuildDrawList(_uiCommands);
        _ui.Draw(_uiCommands);
    }

    private void DrawScreenView(int width, int height, float aspect)
    {
        var cam = ScreenCamera();
        // Without a camera the scene is a flat dark colour and the counters drop to zero; the UI
        // is still drawn by Compose.
        if (cam == null)
        {
            Raylib.ClearBackground(new RlColor(20, 22, 26, 255));
            LastDrawCount = 0;
            LastParticleCount = 0;
            return;
        }
        LastDrawCount = DrawView(cam, width, height, aspect, fog: true);
        // Must be read straight after this view, since the painter restarts its count with each
        // view it draws.
        LastParticleCount = _particles.LastCount;
    }

    // ------------------------------------------------------------------ one camera's view

    private int DrawView(EngineCamera cam, int width, int height, float aspect, bool fog)
    {
        var t = cam.transform;
        var eye = ToGl(t.position);
        var forward = ToGl(t.forward);
        var up = ToGl(t.up);
        // Keeps the depth range positive so the projection never divides by zero: near 5 with far
        // 2 becomes 5 to 5.01.
        float near = MathF.Max(0.001f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.01f, cam.farClipPlane);

        Vector3 fogColor;
        switch (cam.clearFlags)
        {
            case CameraClear.SolidColor:
                // On the screen the background is forced opaque; a texture target keeps the
                // camera's alpha, so its background may be see-through.
                Raylib.ClearBackground(MeshCache.ToBytes(cam.backgroundColor with { a = cam.targetTexture == null ? 1f : cam.backgroundColor.a }));
                fogColor = new Vector3(cam.backgroundColor.r, cam.backgroundColor.g, cam.backgroundColor.b);
                break;
            // Applies to texture targets only and clears them to transparent. A screen camera with
            // this flag falls through to the default and gets the sky.
            case CameraClear.DepthOnly when cam.targetTexture != null:
                Raylib.ClearBackground(RlColor.Blank);
                fogColor = Horizon;
                break;
            default:
                DrawSky(t.forward, cam, width, height);
                fogColor = Horizon;
                break;
        }

        var view = Raymath.MatrixLookAt(eye, eye + forward, up);
        // orthographicSize is half the view's height: size 5 at aspect 2 shows 20 by 10 units.
        Matrix4x4 projection = cam.orthographic
            ? Raymath.MatrixOrtho(-cam.orthographicSize * aspect, cam.orthographicSize * aspect, -cam.orthographicSize, cam.orthographicSize, near, far)
            : Raymath.MatrixPerspective(Math.Clamp(cam.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad, aspect, near, far);
        // Projection stands on the left because Raylib's matrices act on column vectors.
        var frustum = Frustum.From(projection * view);

        // Flushes the queued 2D drawing, such as the sky, while the 2D matrices are still in
        // force; afterwards it would be drawn through the camera.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        // Mirroring in X turns front faces into back faces, so culling the front removes the sides
        // that face away.
        Rlgl.SetCullFace(CullFront);

        var (lightDir, lightColor) = MainLight();
        // Density times distance reaches 1.5 at the far plane, so a far of 300 gives 0.005.
        // Orthographic and texture views get zero.
        float density = fog && !cam.orthographic ? 1.5f / far : 0f;
        _shader.SetView(lightDir, lightColor, new Vector3(0.50f, 0.56f, 0.66f), new Vector3(0.30f, 0.28f, 0.25f), eye, fogColor, density);

        int drawn = 0;
        _transparent.Clear();
        foreach (var r in _renderers)
        {
            // The layer picks one bit of the mask: layer 3 tests the value 8. The & 31 keeps the
            // shift within 32 bits.
            if ((cam.cullingMask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            // Looked up before the frustum test, so a mesh that is merely out of view is still
            // stamped as used and is not trimmed.
            var gpu = MeshFor(r);
            if (gpu == null) continue;
            var world = r.transform.LocalToWorldMatrix;
            // The sphere is moved into mirrored world space like the frustum, and its radius grows
            // with the longest axis: a unit box scaled (1, 3, 1) is tested with 2.598.
            if (!frustum.Sees(ToGl(Vector3.Transform(gpu.Center, world)), gpu.Radius * MaxScale(world))) continue;
            if (IsTransparent(r.material))
            {
                // Sorted by the object's origin, not its mesh centre. The squared distance gives
                // the same order without a square root.
                _transparent.Add((Vector3.DistanceSquared(ToGl(world.Translation), eye), r));
                continue;
            }
            Draw(r, gpu, world);
            drawn++;
        }
        if (_transparent.Count > 0)
        {
            // Far to near, without writing depth, so that overlapping glass and shadows blend.
            _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent)
            {
                // Cannot be null here: the same lookup succeeded in the loop above, in the same
                // frame.
                Draw(r, MeshFor(r)!, r.transform.LocalToWorldMatrix);
                drawn++;
            }
            Rlgl.EnableDepthMask();
        }
        // Comes after all meshes so that their depth hides particles behind them; the depth test
        // is still on at this point.
        _particles.Draw(cam.World.Effects, cam, eye, ToGl);

        // Draws what is still batched before the state is put back, or it would be rendered with
        // the caller's matrices and no depth test.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        return drawn;
    }

    /// <summary>
    /// Null when a custom renderer has no MeshFilter or no mesh, or when the cache has nothing
    /// drawable for it; callers then skip the object.
    /// </summary>
    private GpuMesh? MeshFor(MeshRenderer r)
    {
        if (r.shape != PrimitiveShape.Custom) return _meshes.Primitive(r.shape, _frame);
        var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
        return mesh == null ? null : _meshes.Get(mesh, _frame);
    }

    private void Draw(MeshRenderer r, GpuMesh gpu, Matrix4x4 world)
    {
        var m = r.material;
        var tex = _textures.Resolve(m.mainTexture);
        // Written for every object, including those without a texture, or the shared material
        // would carry over the previous object's picture.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex?.Texture ?? _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = MeshCache.ToBytes(m.color);
        _shader.SetSurface(new Vector3(m.emission.r, m.emission.g, m.emission.b), m.unlit);
        // System.Numerics matrices act on row vectors; Raylib's on columns, hence the transpose.
        var model = Matrix4x4.Transpose(gpu.Offset * world * Mirror);
        // The product above applies Offset first, then the object's matrix, and Mirror last, so
        // the mirroring happens in world space.
        Raylib.DrawMesh(gpu.Mesh, _material, model);
    }

    /// <summary>
    /// Looks at the flag and the material colour only, not at alpha inside the texture. An alpha of
    /// 0.99 counts as transparent, 0.9995 as opaque.
    /// </summary>
    private static bool IsTransparent(EngineMaterial m) => m.transparent || m.color.a < 0.999f;

    /// <summary>
    /// Only the directional light with the greatest intensity is used, the first gathered on a tie.
    /// Its colour is multiplied by the intensity and may exceed 1; without one, a grey of 0.75
    /// shines along the default direction.
    /// </summary>
    private (Vector3 Direction, Vector3 Color) MainLight()
    {
        Light? best = null;
        foreach (var l in _lights)
            if (l.kind == LightKind.Directional && (best == null || l.intensity > best.intensity)) best = l;
        if (best == null) return (ToGl(DefaultLightDir), new Vector3(0.75f));
        var c = best.color;
        return (ToGl(Vector3.Normalize(best.transform.forward)), new Vector3(c.r, c.g, c.b) * best.intensity);
    }

    /// <summary>A sky gradient whose horizon follows the camera's pitch.</summary>
    private static void DrawSky(Vector3 forward, EngineCamera cam, int width, int height)
    {
        // Rows that neither gradient band covers keep this colour.
        Raylib.ClearBackground(ToColor(Horizon));
        float horizonY;
        if (cam.orthographic) horizonY = height;
        else
        {
            // The clamp keeps Asin from returning NaN when rounding leaves the forward vector
            // slightly longer than 1.
            float pitchDown = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
            float halfFov = Math.Clamp(cam.fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f;
            float ndc = MathF.Tan(Math.Clamp(pitchDown, -1.5f, 1.5f)) / MathF.Tan(halfFov);
            horizonY = height / 2f * (1f + ndc);
        }
        // Bounds the position before the cast to int, as a steep pitch gives very large values.
        int hy = (int)Math.Clamp(horizonY, -4f * height, 5f * height);
        // Each band is one view height tall and they meet at hy: with height 600 and hy 100, the
        // sky spans -500 to 100 and the ground 100 to 700.
        Raylib.DrawRectangleGradientV(0, hy - height, width, height, ToColor(Zenith), ToColor(Horizon));
        if (hy < height) Raylib.DrawRectangleGradientV(0, hy, width, Math.Max(1, height), ToColor(Horizon), ToColor(Below));
    }

    private static RlColor ToColor(Vector3 c) => MeshCache.ToBytes(new EngineColor(c.X, c.Y, c.Z));

    /// <summary>
    /// Serves for positions and directions alike, as a mirror through the origin has no
    /// translation. Applying it twice gives back the input.
    /// </summary>
    private static Vector3 ToGl(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// The first three rows are the images of the object's axes, so the longest row is the largest
    /// scale along an axis: scale (1, 3, 2) gives 3.
    /// </summary>
    private static float MaxScale(Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    /// <summary>
    /// Needs the window still open, because it frees GPU resources. The flag makes a second call do
    /// nothing and makes later captures return false.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _ui.Dispose();
        _particles.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        if (Raylib.IsRenderTextureValid(_sceneTarget)) Raylib.UnloadRenderTexture(_sceneTarget);
        if (Raylib.IsRenderTextureValid(_captureTarget)) Raylib.UnloadRenderTexture(_captureTarget);
        _shader.Dispose();
    }
}

/// <summary>The six planes of a view, from a column-vector view-projection matrix laid out in rows.</summary>
internal readonly struct Frustum
{
    /// <summary>
    /// In each plane X, Y, Z are a normal pointing into the view and W is the offset.
    /// </summary>
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    private Frustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f) { _l = l; _r = r; _b = b; _t = t; _n = n; _f = f; }

    /// <summary>Raylib's matrices as System.Numerics values hold row i of the math matrix in Mi1..Mi4.</summary>
    public static Frustum From(Matrix4x4 m)
    {
        var r0 = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var r1 = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var r2 = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var r3 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        // A point is visible when -w <= x, y, z <= w in clip space. Each inequality becomes one
        // plane: -w <= x turns into row 3 + row 0 >= 0, and x <= w into row 3 - row 0 >= 0.
        return new Frustum(N(r3 + r0), N(r3 - r0), N(r3 + r1), N(r3 - r1), N(r3 + r2), N(r3 - r2));
    }

    /// <summary>
    /// Scales the plane to a unit normal so that Side returns a true distance that can be compared
    /// with a radius. A plane with almost no normal is left as it is, to avoid dividing by zero.
    /// </summary>
    private static Vector4 N(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len < 1e-12f ? p : p / len;
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly outside one plane: at distance -2, radius 1 is
    /// culled and radius 3 is kept. A sphere just beyond a corner can still pass, which costs a
    /// draw but hides nothing.
    /// </summary>
    public bool Sees(Vector3 center, float radius) =>
        Side(_l, center) >= -radius && Side(_r, center) >= -radius && Side(_b, center) >= -radius &&
        Side(_t, center) >= -radius && Side(_n, center) >= -radius && Side(_f, center) >= -radius;

    /// <summary>
    /// Signed distance to the plane, positive on the inner side.
    /// </summary>
    private static float Side(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
}
