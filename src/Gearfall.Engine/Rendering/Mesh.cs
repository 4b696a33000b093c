using System.Numerics;
using Gearfall.Engine.Physics;

namespace Gearfall.Engine.Rendering;

/// <summary>
/// Triangle mesh in local space. Vertices may change at run time (dents); the renderer re-uploads
/// a mesh whose <see cref="Version"/> moved on.
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    /// <summary>Per-vertex colours; empty means the material colour alone.</summary>
    public Color[] colors = Array.Empty<Color>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();

    public int Version { get; private set; }
    public int vertexCount => vertices.Length;

    /// <summary>Call after changing vertices or triangles in place.</summary>
    public void MarkChanged() => Version++;

    public void RecalculateNormals()
    {
        normals = SmoothNormals(vertices, triangles);
        Version++;
    }

    /// <summary>Area-weighted vertex normals of a triangle list.</summary>
    public static Vector3[] SmoothNormals(Vector3[] verts, int[] tris)
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            // Left-handed world: clockwise seen from the front.
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathUtil.NormalizeSafe(n[i]);
        return n;
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0]; var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    public Mesh Copy() => new()
    {
        name = name,
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        colors = (Color[])colors.Clone(),
        uv = (Vector2[])uv.Clone(),
        triangles = (int[])triangles.Clone(),
    };
}

/// <summary>Surface look: colour (changeable at run time), optional texture, lit or unlit.</summary>
public sealed class Material
{
    public string name = "Material";
    public Color color = Color.White;
    public Texture? mainTexture;
    public bool unlit;
    /// <summary>Light emitted regardless of lighting (lamps, fire, markers).</summary>
    public Color emission = Color.Black;
    public bool transparent;

    public Material() { }
    public Material(Color color, string name = "Material") { this.color = color; this.name = name; }
    public Material Copy() => (Material)MemberwiseClone();
}

/// <summary>An image: a file under assets, or a render target that a camera draws into.</summary>
public class Texture
{
    public string? path;
    public int width, height;
}

public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height) { this.width = width; this.height = height; }
}

public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Custom }

/// <summary>Holds the mesh of an object. <see cref="mesh"/> gives this object its own copy to edit.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _own;
    public Mesh? sharedMesh;

    public Mesh? mesh
    {
        get
        {
            if (_own == null && sharedMesh != null) { _own = sharedMesh.Copy(); sharedMesh = _own; }
            return _own;
        }
        set { _own = value; sharedMesh = value; }
    }

    protected internal override void OnCloned(Component original) => _own = null;
}

/// <summary>Draws the object's mesh (or a built-in primitive) with a material.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape = PrimitiveShape.Custom;
    public Material material = new();
    public bool enabled = true;
    public bool castShadows = true;

    protected internal override void OnCloned(Component original) => material = material.Copy();
}

public enum CameraClear { Skybox, SolidColor, DepthOnly }

/// <summary>A view into the world. The highest-depth enabled camera without a target draws to the screen.</summary>
public sealed class Camera : Component
{
    public bool enabled = true;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1500f;
    public float depth;
    /// <summary>Bit mask of layers drawn (bit n = layer n).</summary>
    public int cullingMask = ~0;
    public RenderTexture? targetTexture;
    public CameraClear clearFlags = CameraClear.Skybox;
    public Color backgroundColor = new(0.55f, 0.72f, 0.9f);
    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Whether the main camera hears (the audio listener flag).</summary>
    public bool listenerEnabled = true;

    /// <summary>
    /// The ray from the eye through a point of the picture, in pixels from its top-left corner (as the pointer
    /// reports it), for picking objects with a physics raycast. It starts on the near plane. The picture is the
    /// target texture, else the window.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var (w, h) = PictureSize();
        return ScreenPointToRay(screenPoint, w, h);
    }

    /// <summary>The same for a picture of the given size (the renderer's projection uses its aspect ratio).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, float width, float height)
    {
        var t = transform;
        var forward = t.forward;
        var right = t.right;
        var up = t.up;
        float aspect = width / height;
        float x = 2f * screenPoint.X / width - 1f;
        float y = 1f - 2f * screenPoint.Y / height;
        float near = MathF.Max(0.001f, nearClipPlane);
        if (orthographic)
        {
            var origin = t.position + right * (x * orthographicSize * aspect) + up * (y * orthographicSize) + forward * near;
            return new Ray(origin, forward);
        }
        float tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        var dir = forward + right * (x * tanHalf * aspect) + up * (y * tanHalf);
        // dir has unit depth along forward, so scaling it by near lands on the near plane.
        return new Ray(t.position + dir * near, dir);
    }

    /// <summary>Where a world point appears in the picture, in pixels from the top-left; z is its depth in front of the eye.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var (w, h) = PictureSize();
        var t = transform;
        var rel = worldPoint - t.position;
        float depth = Vector3.Dot(rel, t.forward);
        float sx = Vector3.Dot(rel, t.right), sy = Vector3.Dot(rel, t.up);
        float halfW, halfH;
        if (orthographic) { halfH = orthographicSize; halfW = orthographicSize * w / h; }
        else
        {
            float tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
            halfH = tanHalf * depth;
            halfW = halfH * w / h;
        }
        return new Vector3((sx / halfW + 1f) * w / 2f, (1f - sy / halfH) * h / 2f, depth);
    }

    private (float Width, float Height) PictureSize()
    {
        if (targetTexture != null && targetTexture.width > 0 && targetTexture.height > 0) return (targetTexture.width, targetTexture.height);
        var screen = World.Screen;
        return (Math.Max(1, screen.Width), Math.Max(1, screen.Height));
    }
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public bool enabled = true;
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
}
