/*
 * Checks how a transform combines its own placement with its parent's, how euler angles map to
 * rotations, and how hierarchy changes affect sibling order and activation. The placement tests
 * share TurnedParent, which is moved, turned and scaled at once, so a step left out or applied in
 * the wrong order changes the numbers. Near and SameRotation compare with a small tolerance for
 * float error. The activation test reads the static Probe.Log, which the constructor empties
 * before each case.
 */
using System.Numerics;
using PedalSprint.Engine.Core;
using PedalSprint.Engine.Platform;

namespace PedalSprint.Engine.Tests.Core;

public sealed class TransformTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit builds a new instance for each case, but the log is static, so lines left by an
    /// earlier case would otherwise come first in Probe.Take().
    /// </summary>
    public TransformTests() => Probe.Log.Clear();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes the absolute dot product because q and -q describe the same rotation. The limit of
    /// 0.99999 lets the two differ by about half a degree.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// After the 90 degree yaw, local Z points along world +X and local X along world -Z. A local
    /// point (x, y, z) therefore lands at world (10 + 2z, 2y, -2x), which gives the expected
    /// numbers in the tests that use this parent.
    /// </summary>
    private static Transform TurnedParent()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        parent.localEulerAngles = new Vector3(0f, 90f, 0f);
        parent.localScale = new Vector3(2f, 2f, 2f);
        return parent;
    }

    [Fact]
    public void Reparenting_keeping_world_placement_leaves_the_object_where_it_was()
    {
        var parent = TurnedParent();
        var child = new GameObject("child").transform;
        child.position = new Vector3(1f, 2f, 3f);
        child.eulerAngles = new Vector3(0f, 30f, 0f);
        child.SetParent(parent, true);

        Near(new Vector3(1f, 2f, 3f), child.position);
        Near(new Vector3(0f, 30f, 0f), child.eulerAngles);
        Near(Vector3.One, child.lossyScale);
        // The world offset from the parent is (-9, 2, 3); undoing the turn gives (-3, 2, -9), and
        // halving for the scale gives this position.
        Near(new Vector3(-1.5f, 1f, -4.5f), child.localPosition);

        child.SetParent(null, true);
        Near(new Vector3(1f, 2f, 3f), child.position);
        Assert.Contains(child.gameObject, child.gameObject.scene.GetRootGameObjects());
    }

    [Fact]
    public void Reparenting_keeping_local_placement_moves_the_object_with_its_parent()
    {
        var parent = TurnedParent();
        var child = new GameObject("child").transform;
        child.localPosition = new Vector3(0f, 0f, 1f);
        child.SetParent(parent, false);

        Near(new Vector3(0f, 0f, 1f), child.localPosition);
        Near(new Vector3(12f, 0f, 0f), child.position);
        Near(new Vector3(0f, 90f, 0f), child.eulerAngles);
        Assert.DoesNotContain(child.gameObject, child.gameObject.scene.GetRootGameObjects());
    }

    /// <summary>
    /// Each row gives pitch, yaw and roll in degrees, then the expected forward and right axes. The
    /// rows fix the signs: positive yaw turns forward towards +X, positive pitch turns it down,
    /// positive roll lifts the right axis. Yaw 30 gives forward (sin 30, 0, cos 30).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 30f, 0f, 0.5f, 0f, 0.8660254f, 0.8660254f, 0f, -0.5f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f, 0f, 1f, 0f)]
    public void Euler_angles_turn_forward_and_right(float x, float y, float z, float fx, float fy, float fz, float rx, float ry, float rz)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);

        Near(new Vector3(fx, fy, fz), t.forward);
        Near(new Vector3(rx, ry, rz), t.right);
    }

    /// <summary>
    /// Pitch stays within 90 degrees of level, written as 0 to 90 or 270 to 360, so the numbers
    /// themselves must come back and not just an equal rotation.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 30f, 0f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(45f, 315f, 270f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(271f, 180f, 90f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // Near the poles the pitch comes from an arcsine, good to a few ten-thousandths of a degree in floats.
        Near(new Vector3(x, y, z), t.localEulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(120f, 0f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 40f, 25f)]
    [InlineData(180f, 180f, 180f)]
    [InlineData(-45f, -720f, 400f)]
    public void Euler_angles_out_of_range_or_at_the_pole_read_back_as_the_same_rotation(float x, float y, float z)
    {
        var written = MathUtil.FromEuler(x, y, z);
        var read = MathUtil.ToEuler(written);

        // Pitch 120 can come back as other numbers, such as pitch 60 with yaw and roll 180, so
        // only the range and the rotation are checked.
        Assert.All([read.X, read.Y, read.Z], a => Assert.InRange(a, 0f, 360f));
        SameRotation(written, MathUtil.FromEuler(read));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1f, 1f, 1f);
        t.LookAt(new Vector3(4f, 5f, 1f));

        Near(new Vector3(0.6f, 0.8f, 0f), t.forward);
        Assert.True(MathF.Abs(t.right.Y) < 1e-4f, "looking up or down should keep the right axis level");
    }

    [Fact]
    public void Points_and_directions_convert_between_local_and_world()
    {
        var parent = TurnedParent();
        var child = new GameObject("child", parent).transform;
        child.localPosition = new Vector3(1f, 0f, 0f);

        var world = child.TransformPoint(new Vector3(0f, 0f, 1f));
        Near(new Vector3(12f, 0f, -2f), world);
        Near(new Vector3(0f, 0f, 1f), child.InverseTransformPoint(world));
        Near(Vector3.Transform(new Vector3(0f, 0f, 1f), child.localToWorldMatrix), world);
        // Directions turn with the parent but ignore its scale of 2, so the result keeps length 1.
        Near(Vector3.UnitX, child.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, child.InverseTransformDirection(Vector3.UnitX));
    }

    [Fact]
    public void Sibling_order_follows_insertion_and_can_be_changed()
    {
        var parent = new GameObject("parent").transform;
        var a = new GameObject("a", parent).transform;
        var b = new GameObject("b", parent).transform;
        var c = new GameObject("c", parent).transform;

        string Order() => string.Concat(parent.children.Select(t => t.gameObject.name));
        Assert.Equal("abc", Order());
        a.SetAsLastSibling();
        Assert.Equal("bca", Order());
        a.SetAsFirstSibling();
        Assert.Equal("abc", Order());
        c.SetSiblingIndex(1);
        Assert.Equal("acb", Order());
        // An index past the end is clamped, so c moves to the last place.
        c.SetSiblingIndex(99);
        Assert.Equal("abc", Order());
        Assert.Equal([0, 1, 2], new[] { a, b, c }.Select(t => t.GetSiblingIndex()));
        Assert.Same(b, parent.GetChild(1));
        Assert.Same(b, parent.Find("b"));

        var d = new GameObject("d", b).transform;
        Assert.Same(d, parent.Find("b/d"));
        Assert.Null(parent.Find("b/x"));
        b.SetParent(null);
        Assert.Equal("ac", Order());
        // A returning child joins at the end; its earlier place in the middle is not remembered.
        b.SetParent(parent);
        Assert.Equal("acb", Order());
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var root = new GameObject("root").transform;
        var child = new GameObject("child", root).transform;
        var grandchild = new GameObject("grandchild", child).transform;

        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        Assert.Same(child, grandchild.parent);
        Assert.Null(root.parent);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_under_an_active_one_enables()
    {
        var asleep = new GameObject("asleep");
        asleep.SetActive(false);
        var mover = new GameObject("mover");
        mover.AddComponent<Probe>();
        mover.transform.SetParent(asleep.transform);
        Assert.False(mover.activeInHierarchy);
        mover.transform.SetParent(null);
        Assert.True(mover.activeInHierarchy);

        var late = new GameObject("late", asleep.transform);
        late.AddComponent<Probe>();
        late.transform.SetParent(null);
        // Adding a Probe under an inactive parent logs nothing: late gets awake and enable only
        // when it moves to the root. mover was already awake, so its moves log just disable and
        // enable. No frame is stepped, so no start line appears.
        Assert.Equal(["awake mover", "enable mover", "disable mover", "enable mover", "awake late", "enable late"], Probe.Take());
    }
}
