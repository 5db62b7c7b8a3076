/*
 * Checks rotation conventions, parenting and activation on transforms built from code. Tests that
 * create objects start an empty scene first and then compare world-space results within small
 * tolerances, since the values pass through quaternion and matrix arithmetic.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 a, Vector3 b, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < eps, $"{a} != {b}");

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 180)]
    [InlineData(89, 270, 5)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = MathEx.FromEuler(x, y, z);
        // The rotations are compared and not the angles, because different triples can describe
        // one rotation: 350 and -10 degrees are the same turn.
        var back = MathEx.FromEuler(MathEx.ToEuler(q));
        Assert.True(MathEx.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void AxesFollowTheConvention()
    {
        TestScene.Start(() => { });
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);   // a quarter turn to the right
        // Unturned, forward is +Z and right is +X; the quarter turn takes them to +X and -Z.
        Near(t.forward, Vector3.UnitX);
        Near(t.right, -Vector3.UnitZ);
        Near(t.up, Vector3.UnitY);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseAndSiblingOrder()
    {
        TestScene.Start(() => { });
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.position = new Vector3(1, 2, 3);
        a.eulerAngles = new Vector3(10, 20, 30);
        var worldRot = a.rotation;
        // The parent is moved, turned and scaled, so keeping the world pose means rewriting the
        // local one: at a parent scale of 2 the local scale has to become 0.5.
        a.SetParent(parent);
        b.SetParent(parent);
        Near(a.position, new Vector3(1, 2, 3));
        Assert.True(MathEx.Angle(a.rotation, worldRot) < 0.01f);
        Near(a.lossyScale, Vector3.One);
        Assert.Equal(0, a.GetSiblingIndex());
        Assert.Equal(1, b.GetSiblingIndex());
        // Moving b to the front pushes a back to index 1.
        b.SetSiblingIndex(0);
        Assert.Same(b, parent.GetChild(0));
        Near(parent.InverseTransformPoint(parent.TransformPoint(new Vector3(1, 1, 1))), new Vector3(1, 1, 1));
        Assert.Same(a, parent.Find("a"));
    }

    [Fact]
    public void DeactivatingAParentHidesTheChildren()
    {
        TestScene.Start(() => { });
        var p = new GameObject("p");
        var c = new GameObject("c");
        c.transform.SetParent(p.transform);
        p.SetActive(false);
        Assert.False(c.activeInHierarchy);
        // The child's own flag is untouched by its parent, which is why detaching it is enough to
        // make it active again.
        Assert.True(c.activeSelf);
        c.transform.SetParent(null);
        Assert.True(c.activeInHierarchy);
    }
}
