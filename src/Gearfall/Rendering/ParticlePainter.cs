using System.Numerics;
using Gearfall.Engine.Effects;
using Raylib_cs;
using EngineCamera = Gearfall.Engine.Rendering.Camera;

namespace Gearfall.App.Rendering;

/// <summary>
/// Draws live particles as quads facing the camera, one soft round sprite for all, in rlgl's batch (one
/// draw call per blend, as long as the batch has room). Runs inside a camera's view after the opaque and
/// transparent meshes, testing depth without writing it: covering particles (smoke, mud) far to near,
/// then glowing ones (fire, sparks), whose order does not matter.
/// </summary>
internal sealed class ParticlePainter : IDisposable
{
    private const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, Zero = 0, Add = 0x8006;
    private const int SpriteSize = 64;

    private readonly Texture2D _sprite;
    private readonly List<(float Distance, ParticleEmitter Emitter)> _covering = new();
    private readonly List<ParticleEmitter> _glowing = new();

    /// <summary>Particles drawn in the last view, for diagnostics.</summary>
    public int LastCount { get; private set; }

    public ParticlePainter()
    {
        // A round spot whose edge fades out smoothly, so that overlapping particles read as a cloud.
        var image = Raylib.GenImageColor(SpriteSize, SpriteSize, Color.Blank);
        for (int y = 0; y < SpriteSize; y++)
        {
            for (int x = 0; x < SpriteSize; x++)
            {
                float dx = (x + 0.5f) / SpriteSize * 2f - 1f, dy = (y + 0.5f) / SpriteSize * 2f - 1f;
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = (1f - r) * (1f - r) * (1f + 2f * r);
                Raylib.ImageDrawPixel(ref image, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(a * 255f), 0, 255)));
            }
        }
        _sprite = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_sprite, TextureFilter.Bilinear);
    }

    /// <summary>Draws the particles one camera sees; positions and axes are already mirrored into GL space by <paramref name="toGl"/>.</summary>
    public void Draw(EffectsSystem effects, EngineCamera cam, Vector3 eyeGl, Func<Vector3, Vector3> toGl)
    {
        LastCount = 0;
        var emitters = effects.Emitters;
        if (emitters.Count == 0) return;
        _covering.Clear();
        _glowing.Clear();
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.particleCount == 0 || (cam.cullingMask & (1 << (e.gameObject.layer & 31))) == 0) continue;
            if (e.blend == ParticleBlend.Additive) _glowing.Add(e);
            else _covering.Add((Vector3.DistanceSquared(toGl(e.transform.position), eyeGl), e));
        }
        if (_covering.Count == 0 && _glowing.Count == 0) return;
        _covering.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));

        var t = cam.transform;
        var right = toGl(t.right);
        var up = toGl(t.up);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (_covering.Count > 0)
        {
            // The render target's alpha gathers coverage, as for the meshes.
            Blend(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);
            foreach (var (_, e) in _covering) DrawEmitter(e, right, up, toGl);
        }
        if (_glowing.Count > 0)
        {
            // Light adds up and leaves the target's alpha as it is.
            Blend(SrcAlpha, One, Zero, One);
            foreach (var e in _glowing) DrawEmitter(e, right, up, toGl);
        }
        Blend(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha);
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Switches the blend; the batch drawn on the way forgets its texture, so the sprite is bound again.</summary>
    private void Blend(int src, int dst, int srcAlpha, int dstAlpha)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendFactorsSeparate(src, dst, srcAlpha, dstAlpha, Add, Add);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.SetTexture(_sprite.Id);
    }

    private void DrawEmitter(ParticleEmitter e, Vector3 right, Vector3 up, Func<Vector3, Vector3> toGl)
    {
        bool local = e.simulationSpace == ParticleSpace.Local;
        var transform = e.transform;
        var particles = e.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.size <= 0f || p.color.a <= 0f) continue;
            var c = toGl(local ? transform.TransformPoint(p.position) : p.position);
            float h = p.size * 0.5f;
            var r = right * h;
            var u = up * h;
            // A full batch is drawn and a fresh one begun; quads of one texture and blend still merge.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(Byte(p.color.r), Byte(p.color.g), Byte(p.color.b), Byte(p.color.a));
            Rlgl.TexCoord2f(0f, 0f); Vertex(c - r + u);
            Rlgl.TexCoord2f(0f, 1f); Vertex(c - r - u);
            Rlgl.TexCoord2f(1f, 1f); Vertex(c + r - u);
            Rlgl.TexCoord2f(1f, 0f); Vertex(c + r + u);
            Rlgl.End();
            LastCount++;
        }
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose() => Raylib.UnloadTexture(_sprite);
}
