/*
 * Paints a list of UI commands in order, later ones over earlier ones. Draw first brings the
 * scissor state in line with each command, then sends it to DrawText or DrawRect, which passes
 * partial radial fills on to DrawRadial. Text goes through FontFor, which loads named fonts on
 * first use, and Wrap, which leaves its lines in a shared list. That list and the angle list are
 * scratch space refilled by each use, so drawing must not be re-entered. The constructor loads a
 * font, so the window must already be open.
 */
using System.Numerics;
using Gearfall.Engine;
using Gearfall.Engine.UI;
using Raylib_cs;

namespace Gearfall.App.Rendering;

/// <summary>Draws the UI system's commands: rectangles (rounded, filled, textured) and text.</summary>
internal sealed class UIPainter : IDisposable
{
    /// <summary>
    /// The pixel heights fonts are rasterised at. Text of size 32 or less uses the small raster and
    /// anything above it the large one, scaled to the wanted size.
    /// </summary>
    private const int SmallFontSize = 32, LargeFontSize = 72;
    private const float LineSpacing = 1.15f;
    private readonly EngineLog _log;
    private readonly TextureCache _textures;
    private readonly string _fontsDirectory;
    private readonly FontPair _default;
    /// <summary>
    /// Names that could not be loaded are stored here too, mapped to the default pair, so the
    /// lookup and its warning happen once per name.
    /// </summary>
    private readonly Dictionary<string, FontPair> _named = new(StringComparer.Ordinal);
    private readonly List<string> _lines = new();
    private readonly List<float> _angles = new();
    /// <summary>
    /// Mirrors whether Raylib's scissor is on; _clip means something only while this is true.
    /// </summary>
    private bool _clipping;
    private (int X, int Y, int W, int H) _clip;

    /// <summary>One typeface at two raster sizes, so small and large text both stay crisp.</summary>
    private readonly record struct FontPair(Font Small, Font Large, bool Owned)
    {
        public Font For(float size) => size <= SmallFontSize ? Small : Large;
    }

    public UIPainter(EngineLog log, TextureCache textures, string fontsDirectory)
    {
        _log = log;
        _textures = textures;
        _fontsDirectory = fontsDirectory;
        // Fallback wraps Raylib's built-in font and marks it as not owned, so there is a usable
        // default even without the font file.
        _default = LoadFont(Path.Combine(fontsDirectory, DefaultFontFile)) ?? Fallback(Path.Combine(fontsDirectory, DefaultFontFile));
    }

    public const string DefaultFontFile = "DejaVuSans.ttf";

    public void Draw(List<UIDrawCommand> commands)
    {
        foreach (var c in commands)
        {
            SetClip(c);
            if (c.Kind == UIDrawKind.Text) DrawText(c);
            else DrawRect(c);
        }
        // An empty command has no clip, so this switches off a scissor left on by the last
        // command. Otherwise it would cut whatever is drawn afterwards.
        SetClip(default);
    }

    private void SetClip(in UIDrawCommand c)
    {
        if (!c.Clip)
        {
            if (!_clipping) return;
            _clipping = false;
            Raylib.EndScissorMode();
            return;
        }
        // Whole pixels, because the scissor takes integers. A negative size becomes 0, which hides
        // everything.
        var r = ((int)MathF.Floor(c.ClipX), (int)MathF.Floor(c.ClipY), (int)MathF.Ceiling(Math.Max(0f, c.ClipWidth)), (int)MathF.Ceiling(Math.Max(0f, c.ClipHeight)));
        // Each scissor change makes Raylib flush its batch, so neighbouring commands with the same
        // clip share one.
        if (_clipping && r == _clip) return;
        if (_clipping) Raylib.EndScissorMode();
        _clipping = true;
        _clip = r;
        Raylib.BeginScissorMode(r.Item1, r.Item2, r.Item3, r.Item4);
    }

    // ------------------------------------------------------------------ rectangles

    private void DrawRect(in UIDrawCommand c)
    {
        // The size check also protects Vertex, which divides by width and height.
        if (c.Color.a <= 0f || c.Width <= 0f || c.Height <= 0f) return;
        var tint = MeshCache.ToBytes(c.Color);
        // Null when there is no texture, its file did not load or its target has not been made
        // yet; the shape is then drawn in plain colour.
        var tex = _textures.Resolve(c.Texture);
        // An amount of 1 or more is not partial, so a complete radial fill takes the ordinary
        // rectangle path below.
        bool partial = c.Fill != FillMethod.None && c.FillAmount < 1f;
        if (partial && c.FillAmount <= 0f) return;

        if (partial && c.Fill == FillMethod.Radial360)
        {
            DrawRadial(c, tex, tint);
            return;
        }

        var (x, y, w, h, u0, v0, u1, v1) = c.FilledPart();
        var dest = new Rectangle(x, y, w, h);
        if (tex is DrawTexture t)
        {
            // Raylib wants the source in texels: u from 0 to 0.25 on a 200 wide texture reads 50
            // of them.
            float tw = t.Texture.Width, th = t.Texture.Height;
            Rectangle src;
            if (t.FlipY)
            {
                // A render target's rows run bottom-up: the part shown from v0 (top) to v1 starts at row 1 - v1
                // and is drawn flipped (negative height).
                src = new Rectangle(tw * u0, th * (1f - v1), tw * (u1 - u0), -th * (v1 - v0));
            }
            else src = new Rectangle(tw * u0, th * v0, tw * (u1 - u0), th * (v1 - v0));
            // The pivot is the centre of the whole widget, not of the filled part, so a
            // half-filled bar turns together with its background.
            var (r, o) = Rotated(dest, c.Center, c.Rotation);
            Raylib.DrawTexturePro(t.Texture, src, r, o, c.Rotation, tint);
            return;
        }

        // Raylib's rounded rectangle takes no angle, so a rotated one goes to the plain call below
        // and has square corners.
        if (c.Roundness > 0f && c.Rotation == 0f)
        {
            // Our roundness is the corner radius over the shorter side of the whole widget; Raylib's is
            // over half the shorter side of the rectangle drawn.
            float radius = c.Roundness * MathF.Min(c.Width, c.Height);
            // Example: a 200 by 40 widget with roundness 0.25 has a radius of 10. Drawn whole,
            // that is 10 * 2 / 40 = 0.5 for Raylib; filled to only 10 wide, it would be 2 and is
            // clamped to 1.
            float shorter = MathF.Min(w, h);
            float rl = shorter <= 0f ? 0f : Math.Clamp(radius * 2f / shorter, 0f, 1f);
            Raylib.DrawRectangleRounded(dest, rl, 8, tint);
            return;
        }
        var (rect, origin) = Rotated(dest, c.Center, c.Rotation);
        Raylib.DrawRectanglePro(rect, origin, c.Rotation, tint);
    }

    /// <summary>Raylib turns a rectangle about its origin point: place that point on the widget's centre.</summary>
    private static (Rectangle Rect, Vector2 Origin) Rotated(Rectangle dest, Vector2 pivot, float rotation)
    {
        // The origin is the pivot measured from the rectangle's corner. With the corner at x = 100
        // and the pivot at 150, the rectangle is placed at 150 with origin 50, so unrotated it
        // would still begin at 100.
        if (rotation == 0f) return (dest, Vector2.Zero);
        return (new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height), new Vector2(pivot.X - dest.X, pivot.Y - dest.Y));
    }

    /// <summary>A radial fill: the pie sector of the rectangle the command's sweep covers, as a fan from the centre.</summary>
    private void DrawRadial(in UIDrawCommand c, DrawTexture? tex, Raylib_cs.Color tint)
    {
        var (start, end) = c.RadialSweep();
        // The sweep may run either way; the covered area is the same, so the fan is built from the
        // lower angle up.
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        float hw = c.Width / 2f, hh = c.Height / 2f;
        var center = new Vector2(c.X + hw, c.Y + hh);

        _angles.Clear();
        const float step = 6f;
        // A sweep from 0 to 90 gives 0, 6, and so on to 84; the exact end is added separately so
        // the fan stops right on it.
        for (float a = lo; a < hi; a += step) _angles.Add(a);
        _angles.Add(hi);
        // The corners, so the fan follows the rectangle's outline exactly.
        float k = MathF.Atan2(hh, hw) * MathUtil.Rad2Deg;
        foreach (float corner in (ReadOnlySpan<float>)[k, 180f - k, 180f + k, 360f - k])
        {
            // Measured from the start of the sweep, so that sweeps beginning below 0 work. With lo
            // = -90, the corner at 315 lies 45 degrees in and is added as -45, which is the same
            // direction.
            float rel = MathUtil.Wrap360(corner - lo);
            if (rel > 0f && rel < hi - lo) _angles.Add(lo + rel);
        }
        // The corners were appended after the steps, and the fan joins neighbours in the list, so
        // the order matters.
        _angles.Sort();

        // Culling applies when a batch is drawn, not when it is queued. Earlier shapes are
        // therefore flushed before it is switched off, and the fan is flushed below before it is
        // switched on again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Raylib's default texture is plain white, so without a texture the fan shows just the
        // tint.
        uint textureId = tex?.Texture.Id ?? Rlgl.GetTextureIdDefault();
        bool flip = tex?.FlipY ?? false;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(center, hw, hh, _angles[0]);
        for (int i = 1; i < _angles.Count; i++)
        {
            var next = EdgePoint(center, hw, hh, _angles[i]);
            Vertex(center, c, flip);
            Vertex(prev, c, flip);
            Vertex(next, c, flip);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Where a ray from the centre leaves the rectangle; degrees from pointing right, clockwise on screen.</summary>
    private static Vector2 EdgePoint(Vector2 center, float hw, float hh, float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // The distance along the ray to the vertical edges, and below to the horizontal ones; the
        // nearer is where it leaves. For half sizes 50 and 25 at 45 degrees these are about 70.7
        // and 35.4, so the point is 25 right and 25 down. A ray parallel to an edge pair never
        // meets it, hence the huge value instead of a division by almost zero.
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return center + d * MathF.Min(tx, ty);
    }

    private static void Vertex(Vector2 p, in UIDrawCommand c, bool flip)
    {
        // Texture coordinates follow the position within the whole widget, so the picture stays
        // still while the sweep uncovers it.
        float u = (p.X - c.X) / c.Width, v = (p.Y - c.Y) / c.Height;
        Rlgl.TexCoord2f(u, flip ? 1f - v : v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ------------------------------------------------------------------ text

    private void DrawText(in UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.a <= 0f || c.FontSize <= 0f) return;
        float size = c.FontSize;
        var font = FontFor(c.Font).For(size);
        float lineHeight = size * LineSpacing;
        // A width of 0 tells Wrap to break only at the text's own line breaks.
        Wrap(font, c.Text, size, c.Wrap ? c.Width : 0f);

        // The last line adds only its own size, without spacing: three lines at size 20 take 2 *
        // 23 + 20 = 66.
        float total = lineHeight * (_lines.Count - 1) + size;
        // Alignments are numbered row by row, three to a row: 5 gives column 2 and row 1, which is
        // right-aligned and vertically centred.
        int col = (int)c.Align % 3, row = (int)c.Align / 3;
        float top = row switch
        {
            0 => c.Y,
            1 => c.Y + (c.Height - total) / 2f,
            _ => c.Y + c.Height - total,
        };
        var tint = MeshCache.ToBytes(c.Color);
        // The outline's alpha is scaled by the text's, so both fade out together.
        var outline = MeshCache.ToBytes(c.OutlineColor with { a = c.OutlineColor.a * c.Color.a });
        bool hasOutline = c.OutlineWidth > 0f && c.OutlineColor.a > 0f;
        var pivot = c.Center;

        for (int i = 0; i < _lines.Count; i++)
        {
            string line = _lines[i];
            // An empty line draws nothing but still takes up its height, because the position
            // comes from the index.
            if (line.Length == 0) continue;
            float width = Raylib.MeasureTextEx(font, line, size, 0f).X;
            float left = col switch
            {
                0 => c.X,
                1 => c.X + (c.Width - width) / 2f,
                _ => c.X + c.Width - width,
            };
            // Rounded because centring can land between pixels, where the bilinear filter would
            // blur the glyphs.
            var pos = new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight));
            if (hasOutline)
            {
                float w = c.OutlineWidth;
                // The outline is eight copies of the line, shifted by its width every 45 degrees
                // and drawn first so that the text covers their middle.
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawLine(font, line, pos + new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w), pivot, c.Rotation, size, outline);
                }
            }
            DrawLine(font, line, pos, pivot, c.Rotation, size, tint);
        }
    }

    private static void DrawLine(Font font, string text, Vector2 pos, Vector2 pivot, float rotation, float size, Raylib_cs.Color tint)
    {
        // Passing the pivot's offset from the line as origin turns the lines of a text about the
        // widget's centre as one block.
        if (rotation == 0f) Raylib.DrawTextEx(font, text, pos, size, 0f, tint);
        else Raylib.DrawTextPro(font, text, pivot, pivot - pos, rotation, size, 0f, tint);
    }

    /// <summary>Splits text into lines at its line breaks and, with a width to keep to, between words.</summary>
    private void Wrap(Font font, string text, float size, float maxWidth)
    {
        _lines.Clear();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0f || Raylib.MeasureTextEx(font, paragraph, size, 0f).X <= maxWidth)
            {
                _lines.Add(paragraph);
                continue;
            }
            string current = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                // A line is closed only once it holds something, so a single word wider than the
                // limit gets a line of its own and sticks out; words are not split.
                if (current.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 0f).X > maxWidth)
                {
                    _lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            _lines.Add(current);
        }
    }

    // ------------------------------------------------------------------ fonts

    /// <summary>A named font is assets/fonts/NAME.ttf (or NAME itself when it has an extension); unknown names use the default.</summary>
    private FontPair FontFor(string? name)
    {
        if (string.IsNullOrEmpty(name)) return _default;
        if (_named.TryGetValue(name, out var pair)) return pair;
        var file = Path.HasExtension(name) ? name : name + ".ttf";
        // A name containing ".." is never looked up on disk, which keeps relative names from
        // climbing out of the fonts folder.
        pair = name.Contains("..", StringComparison.Ordinal) ? _default : LoadFont(Path.Combine(_fontsDirectory, file)) ?? _default;
        // The texture id shows whether the default was substituted, whichever way that came about.
        if (pair.Small.Texture.Id == _default.Small.Texture.Id) _log.Warning($"Font \"{name}\" not found in assets/fonts; using the default font.");
        _named[name] = pair;
        return pair;
    }

    private static FontPair? LoadFont(string path)
    {
        if (!File.Exists(path)) return null;
        var codepoints = Codepoints();
        var small = Raylib.LoadFontEx(path, SmallFontSize, codepoints, codepoints.Length);
        var large = Raylib.LoadFontEx(path, LargeFontSize, codepoints, codepoints.Length);
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        // Raylib returns its built-in font when loading fails, so a matching texture id means
        // failure even though the font is valid.
        if (!Raylib.IsFontValid(small) || !Raylib.IsFontValid(large) || small.Texture.Id == builtIn || large.Texture.Id == builtIn)
            return null;
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(large.Texture, TextureFilter.Bilinear);
        return new FontPair(small, large, true);
    }

    private FontPair Fallback(string path)
    {
        _log.Warning($"Font not found or unreadable: {path}; using the built-in font.");
        var f = Raylib.GetFontDefault();
        return new FontPair(f, f, false);
    }

    /// <summary>Latin letters, punctuation and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        // Only these characters are rasterised into loaded fonts; a text that needs another symbol
        // needs its code added here.
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x221E, 0x2039, 0x203A, 0x25B6, 0x25C0]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        // Names that fell back share the default pair, so duplicates are dropped to avoid
        // unloading the same font twice.
        foreach (var pair in _named.Values.Append(_default).Distinct())
        {
            if (!pair.Owned) continue;
            Raylib.UnloadFont(pair.Small);
            Raylib.UnloadFont(pair.Large);
        }
        _named.Clear();
    }
}
