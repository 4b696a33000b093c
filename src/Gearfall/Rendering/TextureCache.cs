/*
 * Turns engine textures into GPU textures and owns what it loads. Resolve is the reading side: it
 * loads an image file on first use, or finds the target already made for a render texture. Target
 * is the writing side and creates or resizes that GPU target. Both keep their results until
 * Dispose, which needs the graphics context to be still open.
 */
using Gearfall.Engine;
using Gearfall.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Gearfall.Engine.Rendering.Texture;
using EngineRenderTexture = Gearfall.Engine.Rendering.RenderTexture;

namespace Gearfall.App.Rendering;

/// <summary>A GPU texture to draw, and whether its rows run bottom-up (render targets do).</summary>
internal readonly record struct DrawTexture(Texture2D Texture, bool FlipY);

/// <summary>Image files under the assets folder and the render targets cameras draw into.</summary>
internal sealed class TextureCache(EngineLog log, string assetsDirectory) : IDisposable
{
    /// <summary>
    /// A null value records a file that was missing or unreadable, so it is warned about once and
    /// not tried again.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private const int MaxTargetSize = 4096;

    /// <summary>
    /// A live view of the dictionary: calling Target for a new render texture while looping over
    /// this makes the loop throw.
    /// </summary>
    public IEnumerable<KeyValuePair<EngineRenderTexture, RenderTexture2D>> Targets => _targets;

    public DrawTexture? Resolve(EngineTexture? texture)
    {
        if (texture == null) return null;
        // Gives null until Target has been called for this render texture; nothing is created
        // here.
        if (texture is EngineRenderTexture rt)
            return _targets.TryGetValue(rt, out var target) ? new DrawTexture(target.Texture, true) : null;
        if (string.IsNullOrEmpty(texture.path)) return null;
        var loaded = Load(texture.path);
        if (loaded is not Texture2D t) return null;
        // The engine's texture learns its size from the file, but only while both sides are still
        // 0.
        if (texture.width == 0 && texture.height == 0) { texture.width = t.Width; texture.height = t.Height; }
        return new DrawTexture(t, false);
    }

    /// <summary>The render target for a camera's texture, made (or remade at a new size) on first use.</summary>
    public RenderTexture2D Target(EngineRenderTexture rt)
    {
        // The clamped size is also the one compared below, so a request for 5000 keeps reusing its
        // 4096 target instead of remaking it on each call.
        int w = Math.Clamp(rt.width, 1, MaxTargetSize), h = Math.Clamp(rt.height, 1, MaxTargetSize);
        if (_targets.TryGetValue(rt, out var existing))
        {
            if (existing.Texture.Width == w && existing.Texture.Height == h) return existing;
            // Handles to the old target taken earlier through Resolve or Targets are dead from
            // here on.
            Raylib.UnloadRenderTexture(existing);
        }
        var made = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made.Texture, TextureWrap.Clamp);
        _targets[rt] = made;
        return made;
    }

    private Texture2D? Load(string path)
    {
        if (_files.TryGetValue(path, out var cached)) return cached;
        string full = Path.IsPathRooted(path) ? path : Path.Combine(assetsDirectory, path);
        Texture2D? result = null;
        if (!File.Exists(full)) log.Warning($"Texture not found: {path}");
        else
        {
            var t = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(t))
            {
                // Mipmaps must exist before the trilinear filter is set, since that filter blends
                // between them. The call updates t, so t is stored only afterwards.
                Raylib.GenTextureMipmaps(ref t);
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                result = t;
            }
            else log.Warning($"Texture could not be loaded: {path}");
        }
        _files[path] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _files.Values) if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _files.Clear();
        _targets.Clear();
    }
}
