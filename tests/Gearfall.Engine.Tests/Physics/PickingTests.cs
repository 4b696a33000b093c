/*
 * Checks the camera's conversion between screen pixels and world rays, partly by casting the rays
 * at a crate and partly by comparing angles with the field of view. Scene builds the world, sets
 * the screen size and runs one step before handing out the camera. Pixel (0, 0) is the top left
 * corner and (1280, 720) the bottom right. The round-trip test ties ScreenPointToRay to
 * WorldToScreenPoint, so a change to one must be matched in the other.
 */
using System.Numerics;
using Gearfall.Engine.Physics;
using Gearfall.Engine.Rendering;

namespace Gearfall.Engine.Tests.Physics;

public class PickingTests
{
    /// <summary>A camera at eye height looking along +Z at a 2 m crate 10 m away, on a 1280×720 screen.</summary>
    private static (World World, Camera Camera) Scene(bool orthographic = false, Quaternion? turn = null)
    {
        Camera? cam = null;
        var w = TestWorld.Create(s =>
        {
            s.CreateObject("crate", new Vector3(0f, 1.5f, 10f)).AddComponent(new BoxCollider { size = new Vector3(2f, 2f, 2f) });
            var eye = s.CreateObject("Main Camera", new Vector3(0f, 1.5f, 0f));
            eye.transform.rotation = turn ?? Quaternion.Identity;
            cam = eye.AddComponent(new Camera { fieldOfView = 60f, orthographic = orthographic, orthographicSize = 5f });
        });
        // The size is set before anything asks for a ray, because the aspect ratio and the centre
        // pixel (640, 360) follow from it.
        w.Screen.Width = 1280;
        w.Screen.Height = 720;
        w.Run(1);
        return (w, cam!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_from_the_centre_hits_the_object_ahead_and_one_from_a_corner_misses(bool orthographic)
    {
        var (w, cam) = Scene(orthographic);
        var centre = cam.ScreenPointToRay(new Vector2(640f, 360f));
        Assert.True(w.Physics.Raycast(centre, out var hit, 100f));
        Assert.Equal("crate", hit.collider.name);
        // The ray starts on the near plane, not at the eye, so the near distance is added back.
        // The crate is centred at z = 10 and 2 deep, which puts its front face 9 from the eye.
        Assert.Equal(9f, Vector3.Distance(centre.origin, hit.point) + cam.nearClipPlane, 0.05f);

        // At the crate's distance the view reaches about 5 up and down in both projections, while
        // the crate reaches only 1, so corner rays pass it widely.
        foreach (var corner in new[] { Vector2.Zero, new Vector2(1280f, 0f), new Vector2(0f, 720f), new Vector2(1279f, 719f) })
            Assert.False(w.Physics.Raycast(cam.ScreenPointToRay(corner), out _, 100f), $"corner {corner}");
    }

    [Fact]
    public void The_screen_is_laid_out_as_the_renderer_shows_it()
    {
        var (_, cam) = Scene();
        // Right of the picture is the camera's right (+X, the left-handed world unmirrored); the top is up.
        var right = cam.ScreenPointToRay(new Vector2(1280f, 360f)).direction;
        // Screen y grows downwards, so y = 0 is the top edge and its ray must point up.
        var top = cam.ScreenPointToRay(new Vector2(640f, 0f)).direction;
        Assert.True(right.X > 0f && MathF.Abs(right.Y) < 1e-5f);
        Assert.True(top.Y > 0f && MathF.Abs(top.X) < 1e-5f);
        // The vertical field of view spans the picture's height, the width follows the aspect ratio.
        Assert.Equal(30f, MathUtil.Angle(Vector3.UnitZ, top), 0.01f);
        // Half of the 60° field is 30°. Width scales the tangent, not the angle: 0.577 × 1280 /
        // 720 is about 1.026, or 45.7°.
        float halfWidth = MathF.Atan(MathF.Tan(30f * MathUtil.Deg2Rad) * 1280f / 720f) / MathUtil.Deg2Rad;
        Assert.Equal(halfWidth, MathUtil.Angle(Vector3.UnitZ, right), 0.01f);
    }

    /// <summary>
    /// The flag turns the camera about all three axes, so that the round trip is also tested with a
    /// view that is not aligned to the world.
    /// </summary>
    public static TheoryData<Vector3, bool> Points => new()
    {
        { new Vector3(3f, 2f, 20f), false }, { new Vector3(-8f, -1f, 12f), false }, { new Vector3(0.5f, 4f, 6f), true }, { new Vector3(-2f, 0f, 30f), true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_ray_through_where_a_point_is_drawn_passes_through_the_point(Vector3 point, bool turned)
    {
        var (_, cam) = Scene(turn: turned ? MathUtil.FromEuler(10f, 25f, 5f) : null);
        var screen = cam.WorldToScreenPoint(point);
        // A positive depth means the point is in front of the camera; a ray through the pixel
        // could not reach a point behind it.
        Assert.True(screen.Z > 0f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray, which gives the distance to its nearest place on the
        // ray as the direction has unit length. The gap left there is the error of the round trip.
        var along = Vector3.Dot(point - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), point) < 1e-3f);
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_uses_the_texture_size()
    {
        var (_, cam) = Scene();
        cam.targetTexture = new RenderTexture(200, 200);
        // This is the middle of the texture's right edge. A square target has equal half angles
        // both ways, hence 30°; measured against the 1280-wide screen, pixel 200 would lie left of
        // the centre.
        var edge = cam.ScreenPointToRay(new Vector2(200f, 100f)).direction;
        Assert.Equal(30f, MathUtil.Angle(Vector3.UnitZ, edge), 0.01f);
    }
}
