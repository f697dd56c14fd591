/*
 * Checks the engine's drawing-side state without a window: fill amounts, camera projection,
 * particle counts, the lists of things to draw, generated meshes and screenshot requests. Tests
 * that need a running scene build one through the headless host and step or run it, then read the
 * objects or the RenderWorld system; the others work on plain objects. The expected numbers follow
 * from simple geometry or rates, so a failure points at the rule that changed.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
using FactoryRescue.Tests.Engine;

namespace FactoryRescue.Tests.Window;

public sealed class RenderModelTests
{
    /// <summary>
    /// NaN has its own case because Math.Clamp returns NaN for it; the property has to turn it into
    /// 0 itself.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_to_0_1(float set, float expected)
    {
        var img = new Image { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void Camera_projects_ahead_to_the_centre_right_to_the_right_and_up_to_the_top()
    {
        Camera cam = null!;
        using var host = TestScenes.HostWith(() =>
        {
            var o = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
            cam = o.AddComponent<Camera>();
            // With 90° the half height of the view equals the distance ahead, which keeps the
            // expected numbers simple.
            cam.FieldOfView = 90f;
            o.Transform.Position = new Vector3(0, 1, 0);
        });
        Assert.Same(cam, Camera.Main);
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        // The screen is 1280x720, so the centre is (640, 360); Z carries the distance in front of
        // the camera.
        Assert.Equal(new Vector3(640, 360, 10), ahead);
        // 90° vertical: a point as far up as it is ahead sits on the top edge.
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, 11, 10)).Y, 3);
        // The sign of Z is what tells a point behind the camera from one ahead.
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 1, 10)).X > 640);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, -10)).Z < 0);
        // Yaw 90° looks along +X.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The rotation leaves small float errors, so the point is rounded before the exact
        // comparison.
        Assert.Equal(new Vector2(640, 360), Flat(cam.WorldToScreenPoint(new Vector3(10, 1, 0))));
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.Equal(new Vector3(0, 1, 0), origin);
        Assert.True(Vector3.Distance(Vector3.UnitX, dir) < 1e-5f);
    }

    /// <summary>
    /// Drops the depth and rounds to two decimals, so projected points can be compared with plain
    /// equality.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void Particles_emit_at_their_rate_die_after_their_lifetime_and_stop_or_pause_emission()
    {
        ParticleSystem ps = null!;
        using var host = TestScenes.HostWith(() =>
        {
            ps = new SceneObject("Sparks").AddComponent<ParticleSystem>();
            ps.RateOverTime = 60;
            ps.StartLifetime = 0.5f;
        });
        host.RunFor(1.0);
        // 60 a second, living 0.4–0.6 s: about 24–36 alive.
        Assert.InRange(ps.ParticleCount, 20, 40);
        ps.EmissionEnabled = false;
        // Longer than the longest life of 0.6 s, so every particle born before emission was
        // switched off is gone.
        host.RunFor(0.7);
        Assert.Equal(0, ps.ParticleCount);
        // Switching emission off only pauses the supply; the system still counts as playing,
        // unlike after Stop.
        Assert.True(ps.IsPlaying);
        ps.EmissionEnabled = true;
        // Emission is switched on again first, so Stop alone has to hold back both the rate and
        // the burst during the next half second.
        ps.Stop();
        ps.BurstCount = 10;
        host.RunFor(0.5);
        Assert.Equal(0, ps.ParticleCount);
        // With the rate at zero the burst is the only source, so the count is exactly 10. It is
        // read without a step because Play emits the burst at once.
        ps.RateOverTime = 0;
        ps.Play();
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Renderers_lights_and_cameras_join_the_draw_lists_only_while_enabled_and_active()
    {
        MeshRenderer a = null!, b = null!;
        using var host = TestScenes.HostWith(() =>
        {
            var shared = new Material(Color.Red);
            a = MeshRenderer.Create(PrimitiveType.Cube, shared, Vector3.Zero);
            b = MeshRenderer.Create(PrimitiveType.Sphere, shared, Vector3.One);
            new SceneObject("Lamp").AddComponent<Light>();
        });
        var world = host.Engine.GetSystem<RenderWorld>();
        Assert.Equal(2, world.Renderers.Count);
        // Two ways out of the list: a is disabled as a component, b through its inactive object.
        a.Enabled = false;
        b.Object.SetActive(false);
        Assert.Empty(world.Renderers);
        // Made active again so that it is the destruction, not the inactive state, that takes b
        // off the list; a stays disabled throughout.
        b.Object.SetActive(true);
        EngineObject.Destroy(b.Object);
        host.Step();
        Assert.Empty(world.Renderers);
        Assert.Single(world.Lights);
    }

    [Fact]
    public void Generated_meshes_check_their_triangles_and_get_outward_normals_and_bounds()
    {
        // Index 2 points past the two vertices, which the constructor must refuse.
        Assert.Throws<ArgumentException>(() => new Mesh([Vector3.Zero, Vector3.UnitX], [0, 1, 2]));
        var box = Mesh.BuildBox(new Vector3(2, 4, 6), new Vector3(1, 0, 0));
        Assert.Equal(new Vector3(1, 0, 0), box.BoundsCenter);
        // Extents are half the size: (2, 4, 6) gives (1, 2, 3), measured from the centre.
        Assert.Equal(new Vector3(1, 2, 3), box.BoundsExtents);
        var recomputed = Mesh.ComputeNormals(box.Vertices, box.Triangles);
        // The normals are worked out again from the triangles; a triangle wound the wrong way
        // would give a dot product near -1.
        for (int i = 0; i < box.Vertices.Length; i++) Assert.True(Vector3.Dot(recomputed[i], box.Normals[i]) > 0.99f);
        var capsule = Mesh.BuildCapsule();
        Assert.Equal(new Vector3(0.5f, 1f, 0.5f), capsule.BoundsExtents);
    }

    [Fact]
    public void Screenshots_without_a_window_are_dropped_with_one_warning_and_render_textures_read_nothing()
    {
        using var host = TestScenes.HostWith(() => { });
        ScreenCapture.CaptureScreenshot("/tmp/never.png", 2);
        ScreenCapture.CaptureScreenshot("/tmp/never2.png");
        host.Step();
        Assert.Equal(1, host.Log.Count("Screenshots need a window; none is open."));
        // The requests must leave the queue even though nothing was saved, or they would pile up
        // without a window.
        Assert.Equal(0, host.Engine.GetSystem<RenderWorld>().PendingScreenshots);
        var rt = new RenderTexture(8, 4);
        // 8 × 4 pixels at three bytes each need 96 bytes. A buffer of the right size gets false,
        // as there is nothing to read, while a wrong size throws.
        Assert.False(rt.ReadPixels(new byte[8 * 4 * 3]));
        Assert.Throws<ArgumentException>(() => rt.ReadPixels(new byte[10]));
    }
}
