/*
 * Builds the menu's 3D background in code from small position tables. Build needs a running
 * engine: it sets sky, ambient light and fog on the shared RenderWorld, then creates the camera,
 * sun, ground, halls, chimneys, yard and lamps as new scene objects. It keeps no reference to
 * them, so a second call in the same scene would add a second set. With orbit on, the camera gets
 * a component that moves it each frame; otherwise it keeps its fixed view.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.SceneData;

/// <summary>The factory at dusk that stands behind the menus: halls, chimneys with smoke, a yard and lamps.</summary>
public static class FactoryBackdrop
{
    /// <summary>Layout of the halls: centre, size.</summary>
    static readonly (Vector3 centre, Vector3 size)[] Halls =
    [
        (new Vector3(0, 5, 30), new Vector3(36, 10, 14)),
        (new Vector3(-26, 3.5f, 22), new Vector3(14, 7, 20)),
        (new Vector3(25, 4, 20), new Vector3(12, 8, 16)),
        (new Vector3(-8, 2, 10), new Vector3(8, 4, 6)),
    ];

    /// <summary>
    /// Points at ground level, all inside the first hall's footprint (x -18 to 18, z 23 to 37), so
    /// the stacks rise through its roof.
    /// </summary>
    static readonly Vector3[] Chimneys = [new(-10, 0, 34), new(-4, 0, 35), new(12, 0, 33)];

    // Made once per process: the renderer keeps a texture per instance, so a fresh material on
    // every scene load would pile up textures.
    static readonly Material Asphalt = new(Color.White, Texture.Noise(new Color(0.30f, 0.30f, 0.32f), new Color(0.42f, 0.41f, 0.40f), 64, seed: 3, contrast: 0.6f), "Asphalt") { TextureScale = new Vector2(12, 12) };
    static readonly Material Cladding = new(Color.White, Texture.Gradient(new Color(0.62f, 0.60f, 0.58f), new Color(0.40f, 0.38f, 0.38f)), "Cladding");
    static readonly Material Roof = new(new Color(0.25f, 0.27f, 0.30f), null, "Roof");
    /// <summary>
    /// Unlit keeps the panes at full colour whatever the sun does, so they look lit from inside.
    /// </summary>
    static readonly Material Window = new(new Color(1f, 0.85f, 0.5f), null, "Window") { Unlit = true };
    static readonly Material Brick = new(new Color(0.55f, 0.25f, 0.18f), null, "Brick");
    static readonly Material CrateWood = new(Color.White, Texture.Noise(new Color(0.55f, 0.40f, 0.22f), new Color(0.70f, 0.52f, 0.30f), 32, seed: 8), "Crate");
    static readonly Material Steel = new(new Color(0.35f, 0.38f, 0.42f), null, "Steel");

    /// <summary>
    /// Circles the point (0, 4, 22) at radius 34, with the height swaying between 9 and 11. The
    /// first late update replaces the position Build gave the camera.
    /// </summary>
    sealed class Orbit : Component
    {
        public float angle = -15f;
        protected override void OnLateUpdate()
        {
            // At 2.5 degrees a second a full turn takes 144 seconds, and unscaled time keeps it
            // moving when the game is paused. The angle is not wrapped at 360: the sway uses 0.7
            // of it, so the height would jump there.
            angle += 2.5f * GameTime.UnscaledDelta;
            float a = angle * MathUtil.Deg2Rad;
            var target = new Vector3(0, 4, 22);
            Transform.Position = target + new Vector3(MathF.Sin(a) * 34f, 6f + MathF.Sin(a * 0.7f), -MathF.Cos(a) * 34f);
            Transform.LookAt(target);
        }
    }

    public static void Build(bool orbit)
    {
        var world = Engine.Require().GetSystem<RenderWorld>();
        world.SkyColor = new Color(0.93f, 0.56f, 0.38f);
        world.AmbientColor = new Color(0.42f, 0.36f, 0.40f);
        world.FogColor = new Color(0.85f, 0.55f, 0.42f);
        world.FogStart = 40f;
        world.FogEnd = 130f;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        camObj.Transform.Position = new Vector3(-12, 7, -10);
        camObj.Transform.LookAt(new Vector3(0, 4, 22));
        if (orbit) camObj.AddComponent<Orbit>();

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.78f, 0.58f);
        sun.Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(25, -40, 0);

        var floor = MeshRenderer.Create(PrimitiveType.Plane, Asphalt, new Vector3(0, 0, 20), name: "Ground");
        floor.Transform.LocalScale = new Vector3(14, 1, 10);

        foreach (var (centre, size) in Halls)
        {
            var hall = MeshRenderer.Create(PrimitiveType.Cube, Cladding, centre, name: "Hall");
            hall.Transform.LocalScale = size;
            // Half the 0.6 thickness is added to the hall's top, so the slab rests on it: the
            // first hall ends at 10 and its roof fills 10 to 10.6, overhanging 0.3 on each side.
            var r = MeshRenderer.Create(PrimitiveType.Cube, Roof, centre + new Vector3(0, size.Y / 2 + 0.3f, 0), name: "Roof");
            r.Transform.LocalScale = new Vector3(size.X + 0.6f, 0.6f, size.Z + 0.6f);
            // A row of lit windows along the front.
            int windows = (int)(size.X / 4);
            // One window per 4 units of width, rounded down: 36 gives 9, at x -16 to 16; 14 gives
            // 3 and leaves a wider blank at the right end.
            for (int i = 0; i < windows; i++)
            {
                float x = centre.X - size.X / 2 + 2 + i * 4;
                var w = MeshRenderer.Create(PrimitiveType.Cube, Window, new Vector3(x, centre.Y + size.Y * 0.2f, centre.Z - size.Z / 2 - 0.05f), name: "Window");
                w.Transform.LocalScale = new Vector3(2f, 1.2f, 0.1f);
            }
        }

        foreach (var c in Chimneys)
        {
            var ch = MeshRenderer.Create(PrimitiveType.Cylinder, Brick, c + new Vector3(0, 9, 0), name: "Chimney");
            ch.Transform.LocalScale = new Vector3(1.6f, 9f, 1.6f);
            var smoke = new SceneObject("Smoke").AddComponent<ParticleSystem>();
            smoke.Transform.Position = c + new Vector3(0, 18.5f, 0);
            smoke.Transform.EulerAngles = new Vector3(-90, 0, 0);
            // Ten puffs a second living 5 seconds keep about 50 alive per chimney. They grow as
            // they age, and the end colour's zero alpha fades them out instead of letting them
            // vanish abruptly.
            smoke.ConeAngle = 14; smoke.RateOverTime = 10; smoke.StartSpeed = 1.4f; smoke.StartLifetime = 5f;
            smoke.StartSize = 1.2f; smoke.EndSize = 4f; smoke.ShapeRadius = 0.5f;
            smoke.StartColor = new Color(0.45f, 0.42f, 0.42f, 0.55f); smoke.EndColor = new Color(0.7f, 0.62f, 0.6f, 0f);
        }

        // Crates and a fence in the yard give the foreground some depth.
        Vector3[] crates = [new(-4, 0.6f, 4), new(-2.6f, 0.6f, 4.4f), new(-3.4f, 1.8f, 4.2f), new(6, 0.6f, 6), new(14, 0.6f, 2)];
        foreach (var p in crates)
        {
            var b = MeshRenderer.Create(PrimitiveType.Cube, CrateWood, p, name: "Crate");
            b.Transform.LocalScale = new Vector3(1.2f);
            // The turn comes from the crate's x, so the pile looks uneven yet is the same on every
            // load: x 6 gives 78 degrees.
            b.Transform.EulerAngles = new Vector3(0, p.X * 13f, 0);
        }
        // Posts run from x -30 to 30.5; the rail below, 62 long and centred on 0, reaches just
        // past both ends.
        for (int i = 0; i < 12; i++)
        {
            var post = MeshRenderer.Create(PrimitiveType.Cylinder, Steel, new Vector3(-30 + i * 5.5f, 1.2f, -2), name: "FencePost");
            post.Transform.LocalScale = new Vector3(0.15f, 1.2f, 0.15f);
        }
        var rail = MeshRenderer.Create(PrimitiveType.Cube, Steel, new Vector3(0, 2.2f, -2), name: "FenceRail");
        rail.Transform.LocalScale = new Vector3(62, 0.1f, 0.1f);

        Vector3[] lamps = [new(-14, 4, 8), new(4, 4, 12), new(18, 4, 8)];
        foreach (var p in lamps)
        {
            var lo = new SceneObject("YardLamp");
            lo.Transform.Position = p;
            var l = lo.AddComponent<Light>();
            l.Color = new Color(1f, 0.75f, 0.4f);
            l.Intensity = 1.6f;
            l.Range = 12f;
            // The offset and length of the pole are fixed for lamps at height 4. A lamp at another
            // height needs both changed, or its pole will float or sink.
            var pole = MeshRenderer.Create(PrimitiveType.Cylinder, Steel, p - new Vector3(0, 2, 0), name: "LampPole");
            pole.Transform.LocalScale = new Vector3(0.12f, 2f, 0.12f);
        }
    }
}
