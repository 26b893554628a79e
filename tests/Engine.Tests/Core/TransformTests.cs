/*
 * Checks the maths and the hierarchy of `Transform`: Euler angles, world and local poses,
 * directions, `LookAt`, and parent and child links. Tests build small trees of game objects,
 * change them and compare results with values worked out by hand. Vectors go through `Near`, which
 * allows for float rounding, while references and counts are compared exactly. No frame is run, so
 * a change must show in the very next read.
 */
namespace Engine.Tests.Core;

public class TransformTests : EngineTestBase
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Compares by distance, not per component. A NaN in the result fails as well, because a
    /// comparison with NaN is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < Eps, $"expected {expected}, got {actual}");
    }

    public static TheoryData<Vector3, Vector3, Vector3> Rotations => new()
    {
        // euler angles, input, rotated (left-handed: +y turns +z towards +x; +x turns +z down; +z turns +x up)
        { new(0, 90, 0), Vector3.forward, Vector3.right },
        { new(90, 0, 0), Vector3.forward, Vector3.down },
        { new(0, 0, 90), Vector3.right, Vector3.up },
        // z first, then x, then y: right -> up (z) -> forward (x 90 turns up to +z) -> right (y 90)
        { new(90, 90, 90), Vector3.right, Vector3.right },
    };

    [Theory, MemberData(nameof(Rotations))]
    public void EulerRotationsFollowTheLeftHandedConvention(Vector3 euler, Vector3 v, Vector3 expected)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = euler;
        // The quaternion and the transform's own method are separate ways to the same result and
        // must agree.
        Near(expected, t.rotation * v);
        Near(expected, t.TransformDirection(v));
    }

    /// <summary>
    /// The angles must come back in the range from 0 up to 360: 350 may not return as -10. The x
    /// values stay clear of 90 and 270, where y and z turn about the same axis and have no single
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 45f, 0f)]
    [InlineData(80f, 190f, 270f)]
    [InlineData(0f, 0f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Compares angles, not rotations: (80, 190, 270) and (100, 10, 90) turn a vector alike,
        // but the second would fail here.
        Near(new Vector3(x, y, z), t.localEulerAngles);
    }

    [Fact]
    public void ParentingWithRotationAndScale()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        // `false` keeps the local values, so the child takes on the parent's pose; the local
        // position and scale are set after it.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 0, 0);
        child.localScale = new Vector3(1, 3, 1);

        // (1,0,0) scaled by 2 -> (2,0,0), turned 90 about y -> (0,0,-2), moved -> (1,2,1)
        Near(new Vector3(1, 2, 1), child.position);
        // Scales multiply per axis: 2 * 1, 2 * 3, 2 * 1.
        Near(new Vector3(2, 6, 2), child.lossyScale);
        Near(Vector3.right, child.forward);
        // Child scale 1 on x and offset 1 give (2,0,0) in the parent; doubled it is (4,0,0), and
        // the turn makes it (0,0,-4).
        Near(new Vector3(1, 2, 3) + new Vector3(0, 0, -4), child.TransformPoint(new Vector3(1, 0, 0)));
        Near(new Vector3(0, 0, -1), child.TransformDirection(Vector3.right));   // rotation only
        Near(new Vector3(0, 0, -2), child.TransformVector(Vector3.right));      // rotation and scale
        // The way back must divide by the combined scale (2, 6, 2) and undo the turn, so three
        // different components are used.
        Near(new Vector3(0.5f, 0.25f, -1f), child.InverseTransformPoint(child.TransformPoint(new Vector3(0.5f, 0.25f, -1f))));
        Near(Vector3.up, child.InverseTransformDirection(child.TransformDirection(Vector3.up)));

        // the cached matrices follow a change further up
        parent.position = Vector3.zero;
        // Nothing on the child was touched; a matrix kept from the reads above would still give
        // (1,2,1).
        Near(new Vector3(0, 0, -2), child.position);
        Near(child.position, child.localToWorldMatrix.MultiplyPoint3x4(Vector3.zero));
        Near(Vector3.zero, child.worldToLocalMatrix.MultiplyPoint3x4(child.position));
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalPose()
    {
        var parent = new GameObject("p").transform;
        parent.SetPositionAndRotation(new Vector3(10, 0, 0), Quaternion.Euler(0, 180, 0));
        var a = new GameObject("a").transform;
        a.position = new Vector3(11, 1, 0);
        a.SetParent(parent, true);
        Near(new Vector3(11, 1, 0), a.position);
        // The world offset from the parent is (1,1,0); undoing its half turn flips x, which gives
        // -1.
        Near(new Vector3(-1, 1, 0), a.localPosition);

        var b = new GameObject("b").transform;
        b.localPosition = new Vector3(1, 0, 0);
        b.SetParent(parent, false);
        Near(new Vector3(1, 0, 0), b.localPosition);
        // The local (1,0,0) points to -x after the parent's half turn, so 10 - 1 = 9.
        Near(new Vector3(9, 0, 0), b.position);

        // Without a parent, local and world pose are the same, so keeping the world pose must
        // rewrite the local one from 1 to 9.
        b.SetParent(null, true);
        Near(new Vector3(9, 0, 0), b.position);
        Assert.Same(b, b.root);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(6, 0, 1));
        Near(Vector3.right, t.forward);
        Near(Vector3.up, t.up);
        Near(new Vector3(0, 90, 0), t.eulerAngles);

        // The view direction lies along the default up, which then cannot fix the roll, so another
        // up is passed.
        t.LookAt(new Vector3(1, 5, 1), Vector3.forward); // straight up, up leaning to +z
        Near(Vector3.up, t.forward);
        Near(Vector3.forward, t.up);
    }

    [Fact]
    public void RotateTranslateAndRotateAround()
    {
        var t = new GameObject("t").transform;
        t.Rotate(0, 90, 0);
        t.Translate(0, 0, 2); // along its own forward (+x now)
        Near(new Vector3(2, 0, 0), t.position);
        t.Translate(0, 0, 1, Space.World);
        Near(new Vector3(2, 0, 1), t.position);
        // A quarter turn about +y takes +x to -z and +z to +x, so (2,0,1) becomes (1,0,-2).
        t.RotateAround(Vector3.zero, Vector3.up, 90);
        Near(new Vector3(1, 0, -2), t.position);
    }

    [Fact]
    public void HierarchyQueries()
    {
        var root = new GameObject("root").transform;
        var a = new GameObject("a").transform; a.SetParent(root);
        var b = new GameObject("b").transform; b.SetParent(root);
        var c = new GameObject("c").transform; c.SetParent(a);
        c.gameObject.SetActive(false);

        Assert.Equal(2, root.childCount);
        Assert.Same(c, root.Find("a/c")); // inactive children are found too
        Assert.Null(root.Find("a/x"));
        Assert.Same(root, c.root);
        Assert.True(c.IsChildOf(root));
        // Moving `b` to the front shifts `a` from index 0 to 1.
        b.SetSiblingIndex(0);
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(5));

        // `c.parent` is `a` here, so `c` is passed to itself. Were it not, null would detach it
        // and the next assertion would fail.
        c.SetParent(c.parent == a ? c : null); // parenting to itself is refused
        Assert.Same(a, c.parent);
        // Would close a loop, since `c` lies below `root`; it is refused with a logged error and
        // no exception.
        root.SetParent(c);
        Assert.Null(root.parent);
        Assert.Contains(Errors, e => e.Contains("descendant"));
    }
}
