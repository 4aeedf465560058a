/*
 * Checks the camera's conversions between world, viewport and screen space, along with the rules
 * for choosing the main camera, ordering cameras and masking layers. Each test creates a TestWorld
 * and gets its cameras from MakeCamera, then compares results with values worked out by hand for a
 * 1280 by 720 window. Window size is passed into each conversion, so no real window is involved.
 * Pixel y grows downward from the top, while viewport y grows upward.
 */
using System.Numerics;
using IronConvoy.Engine.Tests.Core;

namespace IronConvoy.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Fixes the lens values that the expected numbers rest on: half-height 4 for orthographic
    /// views and a 60° vertical field of view for perspective. Changing either breaks the
    /// hand-worked results below.
    /// </summary>
    private static Camera MakeCamera(TestWorld w, Vector3 position, Quaternion rotation, bool ortho = false, string tag = "Untagged")
    {
        SceneObject obj = w.Make("Cam");
        obj.Tag = tag;
        obj.Transform.SetPositionAndRotation(position, rotation);
        Camera cam = obj.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4f;
        cam.FieldOfView = 60f;
        return cam;
    }

    /// <summary>
    /// The points all lie in front of the camera, whose forward is about (-0.5, 0, -0.87). For (2,
    /// -1, 5) the offset from the camera is (2, -3, -5), giving a depth of -1 + 4.33 = 3.33.
    /// </summary>
    public static TheoryData<bool, float, float, float> WorldPoints => new()
    {
        // orthographic, world x, y, z (camera at (0, 2, 10) turned 30° to the left)
        { false, 0f, 0f, 0f },
        { false, -3f, 4f, -20f },
        { false, 2f, -1f, 5f },
        { true, 0f, 0f, 0f },
        { true, -3f, 4f, -20f },
        { true, 6f, 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void A_screen_ray_through_a_projected_point_passes_through_that_point(bool ortho, float x, float y, float z)
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w, new Vector3(0, 2, 10), MathX.Euler(0, 30, 0), ortho);
        var world = new Vector3(x, y, z);

        // A round trip: the point is projected to a pixel and a ray is cast back through that
        // pixel. An error in only one of the two directions shows up as a miss.
        Vector3 screen = cam.WorldToScreenPoint(world, 1280, 720);
        Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y), 1280, 720);

        // The dot product is the distance along the ray to the point nearest the target, which
        // holds only for a ray direction of unit length.
        Vector3 closest = ray.GetPoint(Vector3.Dot(world - ray.Origin, ray.Direction));
        Assert.True(Vector3.Distance(closest, world) < 1e-3f, $"ray misses by {Vector3.Distance(closest, world)}");
        // Z is the distance along the view axis: the camera looks along its −Z.
        float expectedDepth = Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward);
        Assert.Equal(expectedDepth, screen.Z, 3);
    }

    [Fact]
    public void Screen_axes_run_right_and_down_from_the_top_left_corner()
    {
        using var w = new TestWorld();
        // Looking down −Z from z = 10: world +X is screen right, world +Y is screen up (smaller pixel Y).
        Camera cam = MakeCamera(w, new Vector3(0, 0, 10), Quaternion.Identity);

        // The origin lies on the view axis, so it must land on the window's centre, 1280 / 2 by
        // 720 / 2.
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero, 1280, 720);
        Vector3 right = cam.WorldToScreenPoint(new Vector3(1, 0, 0), 1280, 720);
        Vector3 up = cam.WorldToScreenPoint(new Vector3(0, 1, 0), 1280, 720);

        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y < centre.Y);
        // 60° vertical field of view: y = tan(30°) × 10 reaches the top edge.
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(30f * MathX.Deg2Rad) * 10f, 0), 1280, 720);
        Assert.Equal(0f, top.Y, 1);
    }

    [Fact]
    public void Orthographic_size_is_half_the_visible_height()
    {
        using var w = new TestWorld();
        // Pitched by -90°, the camera looks down from y = 20 with the top of its screen toward -Z.
        // A viewport depth of 20 therefore lands on the plane y = 0.
        Camera cam = MakeCamera(w, new Vector3(0, 20, 0), MathX.Euler(-90, 0, 0), ortho: true);

        // Looking straight down, the top edge of the screen is 4 units toward −Z, at any depth.
        Vector3 topCentre = cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 20f), 1280, 720);
        Vector3 rightCentre = cam.ViewportToWorldPoint(new Vector3(1f, 0.5f, 20f), 1280, 720);

        Assert.Equal(0f, topCentre.Y, 3);
        Assert.Equal(-4f, topCentre.Z, 3);
        // Half the width is the half-height times the aspect: 4 × 1280 / 720, about 7.11.
        Assert.Equal(4f * 1280f / 720f, rightCentre.X, 3);
        // In an orthographic view the pixel moves the ray's origin and leaves its direction alone.
        // Pixel y = 0 is the top edge, so the origin sits at z = -4 and the ray still points
        // straight down.
        Ray ray = cam.ScreenPointToRay(new Vector2(640, 0), 1280, 720);
        Assert.Equal(-4f, ray.Origin.Z, 3);
        Assert.True(Vector3.Distance(ray.Direction, -Vector3.UnitY) < 1e-4f);
        float? hit = ray.IntersectPlane(Vector3.UnitY, Vector3.Zero);
        Assert.NotNull(hit);
        Assert.Equal(0f, ray.GetPoint(hit!.Value).Y, 3);
    }

    [Fact]
    public void A_viewport_rectangle_maps_its_centre_to_the_middle_of_the_rectangle()
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w, new Vector3(0, 0, 10), Quaternion.Identity);
        // The right half, upper half of the window: pixels x 640..1280, y 0..360.
        cam.Rect = new ViewportRect(0.5f, 0.5f, 0.5f, 0.5f);

        // The rectangle's y is measured from the bottom, so 0.5 to 1 is the upper half. Its middle
        // is 640 + 320 = 960 across and 180 down, and both directions of the mapping must agree on
        // that.
        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero, 1280, 720);
        Ray ray = cam.ScreenPointToRay(new Vector2(960, 180), 1280, 720);

        Assert.Equal(960f, centre.X, 2);
        Assert.Equal(180f, centre.Y, 2);
        Assert.True(Vector3.Distance(ray.Direction, -Vector3.UnitZ) < 1e-4f);
        // The aspect is that of the rectangle's pixels: 640 / 360 = 16 / 9.
        Assert.Equal(16f / 9f, cam.Aspect(1280, 720), 4);
    }

    [Fact]
    public void Main_is_the_first_live_camera_tagged_main_and_cameras_draw_by_depth()
    {
        using var w = new TestWorld();
        // The untagged camera is made first and given the highest depth, so it would show up as
        // Main if the tag were ignored and as the first in the list if creation order decided
        // drawing.
        Camera overlay = MakeCamera(w, Vector3.Zero, Quaternion.Identity);
        overlay.Depth = 5;
        Camera first = MakeCamera(w, Vector3.Zero, Quaternion.Identity, tag: Camera.MainCameraTag);
        first.Depth = 1;
        Camera second = MakeCamera(w, Vector3.Zero, Quaternion.Identity, tag: Camera.MainCameraTag);
        second.Depth = -1;

        // Depth plays no part in choosing Main: second has the lower depth, yet first wins because
        // it was created earlier. The list runs by ascending depth: -1, 1, 5.
        Assert.Same(first, Camera.Main);
        var order = new List<Camera>();
        Camera.GetAllCameras(order);
        Assert.Equal(new[] { second, first, overlay }, order);

        // Both ways of taking a camera out of use are tried, disabling the component and
        // deactivating its object. Each must drop it from Main and from the list.
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
        // The same list is passed again and must end up holding overlay alone, so the call has to
        // replace the old contents rather than append.
        Camera.GetAllCameras(order);
        Assert.Equal(new[] { overlay }, order);
    }

    /// <summary>
    /// One bit per layer. A mask of -1 has every bit set, including the sign bit that stands for
    /// layer 31; 1 &lt;&lt; 5 draws layer 5 only, and ~(1 &lt;&lt; 8) draws all but layer 8.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 4, false)]
    [InlineData(~(1 << 8), 8, false)]
    public void The_culling_mask_selects_layers(int mask, int layer, bool drawn)
    {
        using var w = new TestWorld();
        Camera cam = MakeCamera(w, Vector3.Zero, Quaternion.Identity);
        cam.CullingMask = mask;
        Assert.Equal(drawn, cam.DrawsLayer(layer));
    }
}
