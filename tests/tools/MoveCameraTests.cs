using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools;

namespace FactoryRescue.Tests.Tools;

public sealed class MoveCameraTests : IDisposable
{
    readonly CaptureFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void With_the_button_released_it_keeps_its_orientation_and_still_moves()
    {
        var m = f.Add<MoveCamera>();
        m.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // looking along +X
        var look = m.Transform.Rotation;
        f.Host.Script.Press(Key.Up);
        f.Host.Script.MoveMouse(new Vector2(100, 100));
        f.Host.Step(30); // half a second at 20 units a second
        f.Host.Script.Release(Key.Up);
        Assert.Equal(look, m.Transform.Rotation);
        Assert.Equal(10f, m.Transform.Position.X, 1);

        f.Host.Script.ScrollWheel(10); // one axis unit, times zoomSpeed 2: up 2 and forward 2
        f.Host.Step();
        Assert.Equal(new Vector3(12f, 2f, 0f), m.Transform.Position, new Vec3Near(0.1f));
    }

    [Fact]
    public void Holding_the_left_button_turns_it_to_the_look_angles_within_the_limits()
    {
        var m = f.Add<MoveCamera>();
        m.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        f.Host.Script.MouseDown(0);
        f.Host.Script.MoveMouse(new Vector2(0, 6000)); // far up: clamped at maxY
        f.Host.Step();
        Assert.Equal(45f, m.rotationY);
        Assert.Equal(0f, m.rotationX);
        var e = m.Transform.LocalEulerAngles;
        // The first drag snaps to the tool's own angles: yaw 0, pitched up by 45.
        Assert.Equal(-45f, e.X > 180 ? e.X - 360 : e.X, 1);
        Assert.Equal(0f, e.Y > 180 ? e.Y - 360 : e.Y, 1);
    }

    sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
