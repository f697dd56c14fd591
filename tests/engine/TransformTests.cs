/*
 * Pins down the geometry of the engine's transforms: how Euler angles turn the forward axis, what
 * a look rotation does, and how a world pose behaves when an object changes parent. Expected
 * vectors are worked out by hand and compared through `Near`, because float rotations don't come
 * back exact. Tests that create scene objects open a `HeadlessHost` first; the look rotation is
 * pure maths and needs none.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw right
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // positive pitch looks down
    [InlineData(-30f, 0f, 0f, 0f, 0.5f, 0.8660254f)]
    public void Euler_angles_turn_forward_as_our_conventions_say(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Transform.Forward);
        // The angles are read back in wrapped form, so -30 is not expected to return as -30. The
        // tolerance is looser because these are degrees, not unit vectors.
        Near(new Vector3(MathUtil.Wrap360(x), MathUtil.Wrap360(y), MathUtil.Wrap360(z)), o.Transform.EulerAngles, 1e-2f);
    }

    [Fact]
    public void Look_rotation_points_forward_with_up_kept_near_world_up()
    {
        var q = MathUtil.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Re_parenting_keeps_or_replaces_the_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.Position = new Vector3(10, 0, 5);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(10, 0, 5), child.Transform.Position);
        // The child is 5 along world Z from its parent. A yaw of 90 turns the parent's X axis to
        // world -Z, so that is -5 along local X, halved by the scale of 2.
        Near(new Vector3(-2.5f, 0, 0), child.Transform.LocalPosition);
        Near(Vector3.One, child.Transform.LossyScale);

        var other = new SceneObject("D");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), other.Transform.LocalPosition);
        Near(new Vector3(12, 0, 0), other.Transform.Position); // forward of a right-facing parent, scaled by 2

        parent.Transform.Position = new Vector3(0, 0, 0);
        // Only the parent moved: the local offset of 1, scaled by 2, now counts from the origin.
        Near(new Vector3(2, 0, 0), other.Transform.Position);
        Assert.Equal(new[] { "C", "D" }, new[] { parent.Transform.GetChild(0).Name, parent.Transform.GetChild(1).Name });
        other.Transform.SetSiblingIndex(0);
        Assert.Equal("D", parent.Transform.GetChild(0).Name);
        // D is already a child of P, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(other.Transform));
    }
}
