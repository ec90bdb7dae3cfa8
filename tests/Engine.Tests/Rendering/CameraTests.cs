/*
 * Checks the camera's mappings between world, viewport, screen and clip space, and the rules for
 * finding and ordering cameras. Most tests build a camera with Make, set its lens, viewport or
 * pose, and compare mapped points with values worked out by trigonometry. The constructor fixes
 * the screen size first, because aspect and pixel rectangles follow from it. The last tests cover
 * the static lookups, which must follow changes to enabled state, activity, depth and destruction.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : EngineTest
{
    /// <summary>
    /// Tolerance in the units of the compared points, wide enough for single-precision error after
    /// a trip through the matrices and back.
    /// </summary>
    const float Tol = 2e-3f;

    static void Near(Vector3 expected, Vector3 actual, float tol = Tol) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>A camera on +Z looking toward -Z, as the game's.</summary>
    static Camera Make(Vector3? at = null, string tag = "MainCamera", float depth = 0, string name = "cam")
    {
        var go = new GameObject(name) { tag = tag };
        // From the default z of 10, looking toward -Z, a point at world z has depth 10 - z. The
        // origin is therefore at depth 10, which many expected values below rely on.
        go.transform.position = at ?? new Vector3(0, 0, 10);
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        return cam;
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so each starts from this size and an aspect
    /// of 750 / 1334, about 0.562, even after a test that resizes the screen.
    /// </summary>
    public CameraTests() => Screen.SetSize(750, 1334);

    public static TheoryData<bool, Rect, Vector3, Vector3> RoundTrips => new()
    {
        // orthographic, viewport, camera euler angles, world point
        { false, new Rect(0, 0, 1, 1), Vector3.Zero, new Vector3(0, 0, 0) },
        { false, new Rect(0, 0, 1, 1), Vector3.Zero, new Vector3(1.5f, -2.5f, -3) },
        { false, new Rect(0.25f, 0.1f, 0.5f, 0.8f), Vector3.Zero, new Vector3(-1, 2, 1) },
        { false, new Rect(0, 0, 1, 1), new Vector3(20, 30, 10), new Vector3(-3, 4, -2) },
        { true, new Rect(0, 0, 1, 1), Vector3.Zero, new Vector3(2, -3, 4) },
        { true, new Rect(0.5f, 0.5f, 0.5f, 0.5f), new Vector3(0, 10, 5), new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void World_to_screen_and_back_returns_the_point_and_the_ray_through_it_hits_it(bool ortho, Rect viewport, Vector3 euler, Vector3 world)
    {
        var cam = Make();
        cam.orthographic = ortho;
        cam.rect = viewport;
        cam.transform.eulerAngles = euler;

        var screen = cam.WorldToScreenPoint(world);
        // The screen point's Z carries the depth. Without it, the pixel would fix only a ray and
        // not a single world point.
        Near(world, cam.ScreenToWorldPoint(screen));
        var vp = cam.WorldToViewportPoint(world);
        Near(world, cam.ViewportToWorldPoint(vp));
        // Screen coordinates are the viewport ones scaled by the pixel rectangle and shifted by
        // its corner, while depth passes through unchanged.
        Near(new Vector3(cam.pixelRect.x + vp.X * cam.pixelRect.width, cam.pixelRect.y + vp.Y * cam.pixelRect.height, vp.Z), screen);

        var target = new GameObject("target");
        target.transform.position = world;
        target.AddComponent<SphereCollider>().radius = 0.05f;
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        // The ray aims at the sphere's centre but hits its surface, one radius of 0.05 nearer, so
        // the hit may be that far from the point.
        Assert.True(Vector3.Distance(world, hit.point) <= 0.05f + Tol);
        // Depth is measured along the camera's forward axis, not as the straight-line distance,
        // which matters for points off the axis.
        Assert.Equal(vp.Z, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 3);
    }

    [Theory]
    [InlineData(60f, 10f)]
    [InlineData(40f, 4f)]
    [InlineData(90f, 25f)]
    public void A_perspective_view_spans_the_vertical_field_of_view_and_the_aspect(float fov, float depth)
    {
        var cam = Make();
        cam.fieldOfView = fov;
        // Half the visible height at this depth: for 60 degrees at depth 10 it is 10 * tan 30°,
        // about 5.77. The field of view is vertical, so half the width is this times the aspect.
        float half = depth * MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        float z = 10 - depth;
        Near(new Vector3(0.5f, 1, depth), cam.WorldToViewportPoint(new Vector3(0, half, z)));
        Near(new Vector3(1, 0.5f, depth), cam.WorldToViewportPoint(new Vector3(half * cam.aspect, 0, z)));
        Near(new Vector3(0, 0, depth), cam.WorldToViewportPoint(new Vector3(-half * cam.aspect, -half, z)));
        Assert.Equal(750f / 1334f, cam.aspect, 5);
    }

    [Fact]
    public void The_screens_top_centre_at_the_cameras_depth_lies_in_the_frame_plane()
    {
        var cam = Make(new Vector3(0, 0, 20));
        // The Z passed in is a depth. The camera stands at z = 20, so a depth of 20 lands on the
        // plane z = 0. The expected height, 20 * tan 30° or about 11.55, relies on a default field
        // of view of 60 degrees.
        var p = cam.ScreenToWorldPoint(new Vector3(Screen.width * 0.5f, Screen.height, cam.transform.position.Z));
        Near(new Vector3(0, 20 * MathF.Tan(MathF.PI / 6), 0), p);
    }

    [Theory]
    [InlineData(5f, 2f)]
    [InlineData(3f, 30f)]
    public void An_orthographic_view_spans_twice_its_size_at_every_depth(float size, float depth)
    {
        var cam = Make();
        cam.orthographic = true;
        cam.orthographicSize = size;
        // The size is half the view's height and depth has no effect on it: with size 3, the point
        // at y = 3 is on the top edge even at depth 30.
        Near(new Vector3(0.5f, 1, depth), cam.WorldToViewportPoint(new Vector3(0, size, 10 - depth)));
        Near(new Vector3(1, 0.5f, depth), cam.WorldToViewportPoint(new Vector3(size * cam.aspect, 0, 10 - depth)));
        // Orthographic rays are parallel, so the corner shows up in the origin and not in the
        // direction.
        var ray = cam.ViewportPointToRay(new Vector3(1, 1, 0));
        Near(-Vector3.UnitZ, ray.direction);
        Near(new Vector3(size * cam.aspect, size, 10 - cam.nearClipPlane), ray.origin);
    }

    [Fact]
    public void The_viewport_rectangle_sets_the_pixel_rectangle_and_the_aspect()
    {
        var cam = Make();
        cam.rect = new Rect(0.5f, 0.25f, 0.5f, 0.5f);
        // The rectangle is in fractions of the screen: 0.5 * 750 = 375 and 0.25 * 1334 = 333.5.
        Assert.Equal(new Rect(375, 333.5f, 375, 667), cam.pixelRect);
        Assert.Equal((375, 667), (cam.pixelWidth, cam.pixelHeight));
        Assert.Equal(375f / 667f, cam.aspect, 5);
        // The world origin is on the view axis, so it maps to the middle of the pixel rectangle,
        // not of the screen: (562.5, 667).
        Near(new Vector3(375 + 187.5f, 333.5f + 333.5f, 10), cam.WorldToScreenPoint(Vector3.Zero));

        // A rectangle reaching past the screen is clamped to it.
        cam.rect = new Rect(0.5f, -0.5f, 1, 1);
        // Across, 0.5 to 1.5 is cut to 0.5 to 1; upward, -0.5 to 0.5 is cut to 0 to 0.5. What
        // stays is 375 by 667 pixels.
        Assert.Equal(new Rect(375, 0, 375, 667), cam.pixelRect);

        // Setting pixels writes the fractions back: 150 / 750 = 0.2 and 667 / 1334 = 0.5.
        cam.pixelRect = new Rect(0, 0, 150, 667);
        Assert.Equal(new Rect(0, 0, 0.2f, 0.5f), cam.rect);
    }

    [Fact]
    public void A_ray_starts_on_the_near_plane_and_goes_through_the_viewport_point()
    {
        var cam = Make();
        cam.nearClipPlane = 0.5f;
        var ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Near(new Vector3(0, 0, 9.5f), ray.origin);
        Near(-Vector3.UnitZ, ray.direction);
        // Screen (0, 0) is the bottom left, so the ray leans toward -X and -Y.
        var corner = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Assert.True(corner.direction.X < 0 && corner.direction.Y < 0);
        // The origin is on the near plane, so its distance along forward is 0.5 even for a slanted
        // corner ray.
        Assert.Equal(0.5f, Vector3.Dot(corner.origin - cam.transform.position, cam.transform.forward), 4);
    }

    [Fact]
    public void The_projection_maps_the_near_and_far_planes_to_the_ends_of_clip_depth()
    {
        foreach (var ortho in new[] { false, true })
        {
            var cam = Make();
            cam.orthographic = ortho;
            cam.nearClipPlane = 0.3f;
            cam.farClipPlane = 100f;
            var p = cam.projectionMatrix;
            // Camera space looks along -Z, so the near plane is at z = -0.3. Clip depth runs from
            // -1 there to 1 at the far plane, for both kinds of projection.
            Assert.Equal(-1f, Ndc(new Vector3(0, 0, -0.3f), p).Z, 4);
            Assert.Equal(1f, Ndc(new Vector3(0, 0, -100f), p).Z, 3);
            // Removed at once, so the next pass starts without this camera.
            EngineObject.DestroyImmediate(cam.gameObject);
        }

        static Vector3 Ndc(Vector3 c, Matrix4x4 p)
        {
            var v = Vector4.Transform(new Vector4(c, 1), p);
            // Dividing by W turns clip coordinates into normalized ones; a perspective projection
            // has no fixed depth range before that.
            return new Vector3(v.X, v.Y, v.Z) / v.W;
        }
    }

    [Fact]
    public void The_view_matrix_ignores_the_cameras_scale_and_puts_what_it_looks_at_on_minus_z()
    {
        var cam = Make(new Vector3(3, 4, 5));
        // The scale is uneven and not 1, so if it reached the view matrix, the distance of 10
        // below would come out wrong.
        cam.transform.localScale = new Vector3(2, 5, 7);
        cam.transform.LookAt(new Vector3(3, 4, -5));
        Near(new Vector3(0, 0, -10), Vector3.Transform(new Vector3(3, 4, -5), cam.worldToCameraMatrix));

        cam.transform.LookAt(Vector3.Zero);
        // The square root of 9 + 16 + 25, about 7.07: the distance to the origin, which the camera
        // now faces.
        float d = new Vector3(3, 4, 5).Length();
        Near(new Vector3(0, 0, -d), Vector3.Transform(Vector3.Zero, cam.worldToCameraMatrix));
        Near(new Vector3(3, 4, 5), Vector3.Transform(Vector3.Zero, cam.cameraToWorldMatrix));
        Near(new Vector3(0.5f, 0.5f, d), cam.WorldToViewportPoint(Vector3.Zero));
    }

    [Fact]
    public void An_explicit_aspect_or_projection_is_used_until_reset()
    {
        var cam = Make();
        cam.aspect = 2;
        Assert.Equal(2, cam.aspect);
        // With an aspect of 2, half the width at depth 10 is 2 * 5.77, or about 11.55, so that
        // point is on the right edge.
        Assert.Equal(1, cam.WorldToViewportPoint(new Vector3(2 * 10 * MathF.Tan(MathF.PI / 6), 0, 0)).X, 3);
        cam.ResetAspect();
        Assert.Equal(750f / 1334f, cam.aspect, 5);

        // X and Y pass through and W stays 1, so x = 1 lands on the edge, as (1 + 1) / 2 = 1. The
        // depth of 10 is still the distance along the view, not a product of this matrix.
        cam.projectionMatrix = Matrix4x4.Identity with { M33 = -1, M34 = 0, M43 = 0, M44 = 1 };
        Near(new Vector3(1, 1, 10), cam.WorldToViewportPoint(new Vector3(1, 1, 0)));
        cam.ResetProjectionMatrix();
        // With the normal projection back, the point's x is near 0.65.
        Assert.NotEqual(1, cam.WorldToViewportPoint(new Vector3(1, 1, 0)).X, 3);
    }

    /// <summary>
    /// The tangent of half the vertical view is 12 / 50 = 0.24 when the height is fitted, and 18 /
    /// 50 divided by the aspect when the width is: 0.64 at 750 by 1334, 0.18 at 1600 by 800. Fill
    /// takes the smaller of the two, Overscan the larger.
    /// </summary>
    public static TheoryData<Camera.GateFitMode, int, int, float> PhysicalCases => new()
    {
        // gate fit, screen width, screen height, expected vertical field of view for a 36 × 24 mm sensor at 50 mm
        { Camera.GateFitMode.Vertical, 750, 1334, 2 * Deg(MathF.Atan(12f / 50)) },
        { Camera.GateFitMode.Horizontal, 750, 1334, 2 * Deg(MathF.Atan(18f / 50 / (750f / 1334))) },
        { Camera.GateFitMode.Horizontal, 1600, 800, 2 * Deg(MathF.Atan(18f / 50 / 2)) },
        { Camera.GateFitMode.None, 750, 1334, 2 * Deg(MathF.Atan(12f / 50)) },
        // Fill keeps the view inside the sensor, Overscan the sensor inside the view.
        { Camera.GateFitMode.Fill, 750, 1334, 2 * Deg(MathF.Atan(12f / 50)) },
        { Camera.GateFitMode.Fill, 1600, 800, 2 * Deg(MathF.Atan(18f / 50 / 2)) },
        { Camera.GateFitMode.Overscan, 750, 1334, 2 * Deg(MathF.Atan(18f / 50 / (750f / 1334))) },
        { Camera.GateFitMode.Overscan, 1600, 800, 2 * Deg(MathF.Atan(12f / 50)) },
    };

    static float Deg(float rad) => rad * 180f / MathF.PI;

    [Theory]
    [MemberData(nameof(PhysicalCases))]
    public void A_physical_camera_takes_its_field_of_view_from_the_focal_length_sensor_and_gate_fit(Camera.GateFitMode fit, int w, int h, float fov)
    {
        Screen.SetSize(w, h);
        var cam = Make();
        cam.fieldOfView = 10; // ignored once physical
        cam.usePhysicalProperties = true;
        cam.sensorSize = new Vector2(36, 24);
        cam.focalLength = 50;
        cam.gateFit = fit;
        Assert.Equal(fov, cam.fieldOfView, 3);

        // The mapping follows the same view: the top edge at depth 10.
        float top = 10 * MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0, top, 0)).Y, 3);

        // Setting the field of view changes the focal length and comes back unchanged.
        cam.fieldOfView = 30;
        Assert.Equal(30, cam.fieldOfView, 3);
        // With a vertical fit, for example, 30 degrees needs 12 / tan 15°, about 44.8 mm, so the
        // focal length must have moved away from 50.
        Assert.NotEqual(50, cam.focalLength, 1);
    }

    [Fact]
    public void Widening_the_sensor_with_the_screen_keeps_the_vertical_view_of_a_horizontally_fitted_camera()
    {
        var cam = Make();
        cam.usePhysicalProperties = true;
        cam.gateFit = Camera.GateFitMode.Horizontal;
        cam.sensorSize = new Vector2(36, 24);
        // Read before the screen is resized, as the value to be kept.
        float designFov = cam.fieldOfView;

        Screen.SetSize(1500, 1334); // twice the design width
        var init = cam.sensorSize;
        float designAspect = 750f / 1334f;
        // The width becomes 36 * 1500 / 750 = 72. Sensor width and aspect both double, and a
        // horizontal fit depends only on their ratio, so the vertical view stays the same.
        cam.sensorSize = new Vector2(init.X * Screen.width / (designAspect * Screen.height), init.Y);
        Assert.Equal(designFov, cam.fieldOfView, 3);
    }

    [Theory]
    [InlineData(50, 24, 26.9915f)]
    [InlineData(35, 24, 37.8493f)]
    public void Focal_length_and_field_of_view_convert_both_ways(float focal, float sensorHeight, float fov)
    {
        // Twice the arctangent of half the sensor height over the focal length: 2 * atan(12 / 50)
        // is about 26.99 degrees.
        Assert.Equal(fov, Camera.FocalLengthToFieldOfView(focal, sensorHeight), 1e-3);
        Assert.Equal(focal, Camera.FieldOfViewToFocalLength(fov, sensorHeight), 1e-2);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main_camera()
    {
        Assert.Null(Camera.main);
        // Made first, so that creation order alone would pick it if the tag were ignored.
        Make(tag: "Untagged", name: "other");
        var first = Make(name: "first");
        var second = Make(name: "second");
        Assert.Same(first, Camera.main);

        first.enabled = false;
        Assert.Same(second, Camera.main);
        // An inactive object rules its camera out just as a disabled component does. The first
        // camera is still disabled here, so none is left.
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        first.enabled = true;
        Assert.Same(first, Camera.main);
    }

    [Fact]
    public void All_cameras_come_sorted_by_depth_and_follow_changes()
    {
        var a = Make(depth: 2, name: "a");
        var b = Make(depth: -1, name: "b");
        var c = Make(depth: 2, name: "c");
        // a and c share depth 2 and keep the order they were made in.
        Assert.Equal(["b", "a", "c"], Camera.allCameras.Select(x => x.name));
        // Two reads with no change between them return the same instance, not an equal copy.
        Assert.Same(Camera.allCameras, Camera.allCameras);

        b.depth = 5;
        Assert.Equal(["a", "c", "b"], Camera.allCameras.Select(x => x.name));
        a.enabled = false;
        Assert.Equal(["c", "b"], Camera.allCameras.Select(x => x.name));
        EngineObject.Destroy(c.gameObject);
        // Destroy is deferred, so a frame must run before the camera leaves the list.
        Frames(1);
        Assert.Equal(["b"], Camera.allCameras.Select(x => x.name));

        var buffer = new Camera[4];
        // Returns how many cameras were written, not the buffer's length of 4.
        Assert.Equal(1, Camera.GetAllCameras(buffer));
        Assert.Equal(1, Camera.allCamerasCount);
    }
}
