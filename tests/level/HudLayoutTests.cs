/*
 * Measures the HUD's rectangles in window pixels after a full entry into level index 0 and checks
 * them against the window, the banner strip and the player's projected body. Each test starts its
 * own host with Enter and calls Play before it measures, and RectOf refreshes the UI layout before
 * it reads a rectangle. Screen coordinates start at the bottom left, so a larger Y is higher up.
 */
using System.Numerics;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>Where the HUD's pieces land on the window, at the phone-like 1280×720 and resized.</summary>
public sealed class HudLayoutTests
{
    static UIRect RectOf(string name)
    {
        // The rectangle is read only after a refresh, so that it reflects the current window size;
        // a name that is not found fails the test here.
        SceneObject.Find(name)!.Engine.GetSystem<UISystem>().Refresh();
        return SceneObject.Find(name)!.GetComponent<RectTransform>()!.WorldRect;
    }

    /// <summary>The height of the top banner strip the simulated networks draw at a window height.</summary>
    static float Banner(int h)
    {
        float px = 0;
        foreach (var b in FactoryRescue.Platform.Ads.AdSimulator.Current.Banners)
            if (b.IsVisible && b.AtTop) px += b.HeightPixels;
        // A strip of zero would let the check against h - Banner(h) pass for a piece that touches
        // the window's top edge.
        Assert.True(px > 0, "no banner is up: the test shows nothing about it");
        return px;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    [InlineData(1024, 768)]
    public void Health_and_ammunition_sit_in_the_top_corners_readable_and_the_stick_leaves_the_player_clear(int w, int h)
    {
        using var host = Enter(0, GamePlayMode.Easy);
        host.Script.SetScreenSize(w, h);
        Play(host);
        Assert.True(host.RunUntil(() => FactoryRescue.Platform.Ads.AdSimulator.Current.Banners.Count > 0 && FactoryRescue.Platform.Ads.AdSimulator.Current.Banners[0].IsVisible, 10), "the banner never came");
        host.Step(2);
        var health = RectOf("HealthBacking");
        var ammo = RectOf("AmmoBacking");
        // In the corners (bottom-left origin), on screen, under the banner strip.
        Assert.InRange(health.X, 0f, w * 0.05f);
        Assert.InRange(w - ammo.XMax, 0f, w * 0.05f);
        foreach (var r in new[] { health, ammo })
        {
            // In a window 720 high with a 50 pixel strip, the top edge may reach 670 at most, and
            // the bottom edge must be at 540 or above.
            Assert.True(r.YMax <= h - Banner(h), $"{r} is under the banner");
            Assert.True(r.Y >= h * 0.75f, $"{r} is not at the top");
        }
        Assert.Contains(TextNamed("HealthText").Text, new[] { "HP 300" });
        Assert.Equal("30", TextNamed("AmmoText").Text);
        Assert.Equal("/ 240", TextNamed("AmmoReserveText").Text);
        var canvas = SceneObject.Find("PlayerUI")!.GetComponent<Canvas>()!;
        // The font size is in canvas units, so it is scaled to window pixels first: size 12 at a
        // scale of 1.5 just reaches 18.
        Assert.True(TextNamed("AmmoText").FontSize * canvas.ScaleFactor >= 18f, "the ammunition text is too small to read");

        // The player, from feet to head, is not under the on-screen stick.
        var cam = Camera.Main!;
        var stick = RectOf("Joystick");
        for (float y = 0f; y <= 1.8f; y += 0.3f)
        {
            var p = cam.WorldToScreenPoint(Player.Transform.Position + new Vector3(0, y, 0));
            Assert.False(stick.Contains(new Vector2(p.X, p.Y)), $"the stick covers the player at {p}");
        }
    }

    [Fact]
    public void The_lock_on_ring_sits_on_the_target_and_the_camera_cannot_look_straight_down()
    {
        using var host = Enter(0, GamePlayMode.Easy);
        Play(host);
        var guard = Enemies()[0];
        host.Script.Tap(Key.Tab);
        host.Step(3);
        var lockOn = Player.GetComponent<LockOn>()!;
        Assert.Equal(guard.Transform, lockOn.currentTarget);
        var ring = lockOn.marker!.GetComponent<RectTransform>()!.WorldRect;
        var cam = Camera.Main!;
        var feet = cam.WorldToScreenPoint(guard.Transform.Position);
        var head = cam.WorldToScreenPoint(guard.Transform.Position + new Vector3(0, 1.8f, 0));
        // Feet project lower on the screen than the head, so they give the lower bound.
        Assert.InRange(ring.Center.Y, feet.Y, head.Y);
        Assert.InRange(ring.Center.X, feet.X - 20f, feet.X + 20f);

        var rig = ThirdPersonCamera.Main!;
        host.Script.SetRightStick(new Vector2(0, -1)); // push the look down as far as it goes
        host.RunFor(3);
        // Three seconds at full deflection give the pitch time to run into its limit, which must
        // lie below 60 degrees.
        Assert.True(rig.pitch < 60f, $"pitch {rig.pitch}");
    }
}
