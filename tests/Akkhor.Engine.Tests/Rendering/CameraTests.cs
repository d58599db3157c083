/*
 * Checks how Camera converts between world, viewport and screen space, and how the main camera is
 * looked up. MakeCamera builds a posed camera whose pixel size comes from the GameHost's screen,
 * or from a target texture when one is given. The conversion tests send points through the camera
 * and compare the results with hand-worked pixels or with the starting point. The lookup test
 * switches, tags and destroys cameras within one host and reads Camera.main and Camera.allCameras
 * after the changes.
 */
using System.Numerics;
using Akkhor.Engine;

namespace Akkhor.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Sets both the field of view and the orthographic size, so a test picks the projection with
    /// the ortho flag alone.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 pos, Vector3 euler, RenderTexture? target = null)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 60;
        cam.OrthographicSize = 5;
        cam.TargetTexture = target;
        cam.Transform.Position = pos;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(false, 0, 0, 0)]
    [InlineData(false, 30, 45, 0)]
    [InlineData(false, 10, -120, 15)]
    [InlineData(true, 0, 0, 0)]
    [InlineData(true, 60, 200, 0)]
    public void Screen_points_and_rays_round_trip(bool ortho, float pitch, float yaw, float roll)
    {
        using var host = new GameHost(screenWidth: 1280, screenHeight: 720);
        var cam = MakeCamera(ortho, new Vector3(3, 5, -7), new Vector3(pitch, yaw, roll));
        // A fixed seed repeats the same 20 points on each run, so a failure can be reproduced.
        var rng = new Random(3);
        for (int i = 0; i < 20; i++)
        {
            var screen = new Vector3((float)rng.NextDouble() * 1280, (float)rng.NextDouble() * 720, 0);
            var ray = cam.ScreenPointToRay(screen);
            // The point lies 4 to 24 units along the ray.
            var world = ray.GetPoint(4 + (float)rng.NextDouble() * 20);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(new Vector2(screen.X, screen.Y), new Vector2(back.X, back.Y)) < 0.05f,
                $"screen {screen} came back as {back}");
            Assert.True(back.Z > 0, "a point on the ray is in front of the camera");

            // and viewport points at a distance land on the same ray
            var vp = cam.ScreenToViewportPoint(new Vector3(screen.X, screen.Y, back.Z));
            var w2 = cam.ViewportToWorldPoint(vp);
            Assert.True(Vector3.Distance(world, w2) < 0.01f, $"{world} vs {w2}");
        }
    }

    [Fact]
    public void Screen_is_bottom_left_origin_with_x_right_and_y_up()
    {
        using var host = new GameHost(screenWidth: 1000, screenHeight: 500);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(500, centre.X, 3);
        Assert.Equal(250, centre.Y, 3);
        Assert.Equal(10, centre.Z, 3);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        Assert.True(right.X > 500, "+X appears right of centre");
        Assert.True(up.Y > 250, "+Y appears above centre (y grows upwards)");
        // 60 degree vertical field: the top edge at distance 10 is 10 tan 30 above the axis
        var top = cam.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10));
        // At depth 10 the half height is 10 tan 30 = 5.77, so this point lands on the top edge,
        // which is the full 500 pixels.
        Assert.Equal(500, top.Y, 2);
    }

    [Fact]
    public void A_target_texture_sets_the_pixel_size()
    {
        using var host = new GameHost(screenWidth: 1920, screenHeight: 1080);
        var cam = MakeCamera(true, Vector3.Zero, Vector3.Zero, new RenderTexture(512, 256));
        Assert.Equal(512, cam.PixelWidth);
        Assert.Equal(256, cam.PixelHeight);
        // The point (10, 5) is the top right corner of the view, so it must map to the texture's
        // own size and not to the 1920 x 1080 screen.
        var p = cam.WorldToScreenPoint(new Vector3(5 * 2, 5, 3)); // orthographic: half height 5, aspect 2
        Assert.Equal(512, p.X, 2);
        Assert.Equal(256, p.Y, 2);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_MainCamera()
    {
        using var host = new GameHost();
        var other = new GameObject("other").AddComponent<Camera>();
        // An enabled camera without the tag is not used as a fallback.
        Assert.Null(Camera.main);
        var main = new GameObject("main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.main);
        Assert.Equal(2, Camera.allCameras.Length);
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.Single(Camera.allCameras);
        // Enabled again first, so that the null below comes from the destruction and not from the
        // disabled state. DestroyImmediate takes effect without a host step.
        main.enabled = true;
        Object.DestroyImmediate(main.GameObject);
        Assert.Null(Camera.main);
        Assert.Same(other, Camera.allCameras.Single());
    }
}
