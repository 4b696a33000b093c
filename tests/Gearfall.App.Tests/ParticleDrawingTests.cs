/*
 * Tests drawing in two ways. The first test runs the game on a virtual screen, takes a picture
 * before and after an explosion, and counts fire-coloured pixels in each. The second stays in
 * memory: it repeats the renderer's projection by hand and checks that the engine's camera agrees,
 * both from pixel to ray and from point to pixel.
 */
using System.Numerics;
using Gearfall.Engine;
using Raylib_cs;
using EngineCamera = Gearfall.Engine.Rendering.Camera;

namespace Gearfall.App.Tests;

public class ParticleDrawingTests
{
    [XvfbFact]
    public void An_explosion_shows_as_flame_coloured_particles_in_front_of_the_car()
    {
        using var x = new Xvfb(1280, 720);
        using var dir = new TempDir();
        // The first picture is taken after a second of play and the second 0.3 s after X is
        // pressed, while the particles are still in view.
        var script = dir.Write("boom.json", """
            { "start": { "scene": "DevGround" },
              "steps": [ { "wait": 1 }, { "screenshot": "before.png" }, { "key": "X" }, { "wait": 0.3 }, { "screenshot": "boom.png" } ] }
            """);
        var shots = dir.File("shots");
        var r = AppProcess.Run(["--script", script, "--screenshots", shots, "--data-dir", dir.File("data"), "--out", dir.File("report.json")], display: x.Display);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");

        // Above the car, where the burst goes off: sky and road before, fire after (not white or grey squares).
        int before = FlamePixels(Png.Read(Path.Combine(shots, "before.png")));
        int after = FlamePixels(Png.Read(Path.Combine(shots, "boom.png")));
        Assert.True(before < 50, $"{before} flame-coloured pixels before the explosion");
        Assert.True(after > 3000, $"only {after} flame-coloured pixels in the explosion");
    }

    /// <summary>
    /// Counts within a window 320 pixels wide and 200 high, 64,000 in all, so the 3000 asked for is
    /// just under 5% of it. Pixels are stored row by row with three bytes each. A colour of (255,
    /// 160, 40) counts; white does not, because its green is not at least 50 below its red. The
    /// window is fixed and fits the 1280 by 720 screen made above.
    /// </summary>
    private static int FlamePixels(Png png)
    {
        int n = 0;
        for (int y = 100; y < 300; y++)
            for (int xx = 480; xx < 800; xx++)
            {
                int i = (y * png.Width + xx) * 3;
                int red = png.Rgb[i], green = png.Rgb[i + 1], blue = png.Rgb[i + 2];
                if (red > 170 && green > 80 && green < red - 50 && blue < green) n++;
            }
        return n;
    }

    /// <summary>
    /// Each row is a point, then yaw, then pitch. The rotation call below takes pitch first, so the
    /// order matters when adding rows.
    /// </summary>
    public static TheoryData<Vector3, float, float> Views => new()
    {
        { new Vector3(3f, 2f, 20f), 0f, 0f }, { new Vector3(-6f, -1f, 12f), 25f, 10f }, { new Vector3(1f, 4f, 9f), -40f, -15f },
    };

    /// <summary>
    /// A picking ray must pass through the pixel where the renderer draws a point: project the point the way
    /// the renderer does (mirrored into GL space, Raylib's view and projection), then cast the ray from there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void A_screen_ray_goes_through_the_point_the_renderer_draws_there(Vector3 point, float yaw, float pitch)
    {
        var world = new World();
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var eye = world.CreateObject("eye", new Vector3(0.5f, 1.5f, -1f));
        eye.transform.rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        var cam = eye.AddComponent(new EngineCamera { fieldOfView = 55f });

        // Mirrors X, because the engine and GL use opposite handedness. Eye, target, up and the
        // point must all go through it, or the view would not match.
        static Vector3 Gl(Vector3 v) => new(-v.X, v.Y, v.Z);
        var t = eye.transform;
        var view = Raymath.MatrixLookAt(Gl(t.position), Gl(t.position + t.forward), Gl(t.up));
        var projection = Raymath.MatrixPerspective(55f * MathUtil.Deg2Rad, 1280f / 720f, cam.nearClipPlane, cam.farClipPlane);
        // Raylib's matrices hold the maths matrix's rows in M1x..M4x and act on column vectors.
        var p = Gl(point);
        // With column vectors the right-hand matrix acts first, so the view is applied before the
        // projection.
        var m = projection * view;
        var clip = new Vector4(
            m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
            m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
            m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34,
            m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44);
        // A positive W means the point lies in front of the camera; behind it, the division below
        // would give a mirrored pixel.
        Assert.True(clip.W > 0f);
        // Turns the -1 to 1 range into pixels by half the screen size. The centre (0, 0) becomes
        // (640, 360), and Y is flipped because pixel rows count downwards.
        var pixel = new Vector2((clip.X / clip.W + 1f) * 640f, (1f - clip.Y / clip.W) * 360f);

        var ray = cam.ScreenPointToRay(pixel);
        // Finds the place on the ray nearest to the point. The allowed miss grows with distance:
        // at 20 units it is 0.04.
        float along = Vector3.Dot(point - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 2e-3f * along, $"ray misses {point} drawn at {pixel}");
        // The opposite direction has to agree as well, to within a twentieth of a pixel.
        var screen = cam.WorldToScreenPoint(point);
        Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), pixel) < 0.05f);
    }
}
