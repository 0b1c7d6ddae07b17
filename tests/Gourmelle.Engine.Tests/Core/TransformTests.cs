/*
 * Checks the arithmetic and the hierarchy rules of transforms: local and world poses, reparenting,
 * cached values, lookup and sibling order. Make builds a named object with a given local pose, and
 * the Near overloads compare results with a tolerance, since chained rotations and scales leave
 * rounding errors. Most tests read values straight after setting them and need no frame. The
 * numbers are small enough to follow by hand.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares by the angle between the rotations, in degrees, because different Euler triples can
    /// describe the same orientation. The Euler values serve only the failure message.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(Quaternion.Angle(expected, actual) < 0.01f, $"expected {expected.eulerAngles}, got {actual.eulerAngles}");

    static Transform Make(string name, Vector3 pos, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new SceneObject(name).transform;
        // Attached before the pose is set, so the three values below are relative to the parent
        // and end up exactly as given.
        if (parent is not null) t.SetParent(parent, false);
        t.localPosition = pos;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    [Fact]
    public void World_pose_composes_parent_translation_rotation_and_scale()
    {
        var parent = Make("P", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("C", new Vector3(0, 0, 1), Vector3.zero, Vector3.one, parent);
        // +Z of a parent turned 90° about Y points along +X; the parent's scale doubles it
        Near(new Vector3(12, 0, 0), child.position);
        Near(Quaternion.Euler(0, 90, 0), child.rotation);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        // The direction keeps length 1: the parent's rotation turns it to +X, but its scale of 2
        // does not stretch it.
        Near(new Vector3(1, 0, 0), child.forward);
    }

    [Fact]
    public void Point_and_direction_conversions_round_trip()
    {
        var parent = Make("P", new Vector3(1, 2, 3), new Vector3(30, 45, 10), new Vector3(1, 2, 0.5f));
        var child = Make("C", new Vector3(-1, 4, 2), new Vector3(0, -20, 70), new Vector3(3, 1, 1), parent);
        var p = new Vector3(0.3f, -2f, 5f);
        // The parent's uneven scale combined with the child's rotation gives a skewed transform, a
        // harder case for the inverses than a plain rotation and scale. Each inverse has to undo
        // its own forward conversion.
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)));
        Near(p, child.InverseTransformVector(child.TransformVector(p)));
        // The matrix and the method are two routes to the same world point and have to agree.
        Near(child.TransformPoint(p), child.localToWorldMatrix.MultiplyPoint3x4(p));
    }

    [Fact]
    public void Setting_world_values_under_a_parent_moves_the_local_values()
    {
        var parent = Make("P", new Vector3(5, 0, 0), new Vector3(0, 0, 90), Vector3.one);
        var child = Make("C", Vector3.zero, Vector3.zero, Vector3.one, parent);
        // Relative to the parent at (5, 0, 0) this is (0, 3, 0); undoing the parent's 90° turn
        // about Z makes it (3, 0, 0) in local space.
        child.position = new Vector3(5, 3, 0);
        Near(new Vector3(3, 0, 0), child.localPosition); // the parent's +X is the world's +Y
        // A world rotation of identity needs a local one that cancels the parent's 90°, hence -90.
        child.rotation = Quaternion.identity;
        Near(Quaternion.Euler(0, 0, -90), child.localRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_only_when_asked(bool worldPositionStays)
    {
        var parent = Make("P", new Vector3(0, 10, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var t = Make("T", new Vector3(1, 2, 3), new Vector3(10, 20, 30), Vector3.one);
        var worldPos = t.position;
        var worldRot = t.rotation;

        t.SetParent(parent.transform, worldPositionStays);

        if (worldPositionStays)
        {
            Near(worldPos, t.position);
            Near(worldRot, t.rotation);
            // The world scale stays 1 under a parent scaled by 2, so the local scale must have
            // become 0.5.
            Near(Vector3.one, t.lossyScale);
        }
        else
        {
            Near(new Vector3(1, 2, 3), t.localPosition);
            // The kept local (1, 2, 3) is doubled to (2, 4, 6), turned to (6, 4, -2) and raised by
            // 10 to (6, 14, -2), about 14 units from where it was.
            Assert.True((worldPos - t.position).magnitude > 1f);
        }
        Assert.Same(parent, t.parent);
        Assert.Equal(0, t.GetSiblingIndex());
    }

    [Fact]
    public void Moving_a_parent_marks_the_child_changed_and_its_cached_pose_follows()
    {
        var parent = Make("P", Vector3.zero, Vector3.zero, Vector3.one);
        var child = Make("C", new Vector3(1, 0, 0), Vector3.zero, Vector3.one, parent);
        // Reading the position fills the cache first; without this, a stale cached pose could not
        // show up below.
        _ = child.position;
        // Cleared by hand because the setup has already touched the transform; only the parent's
        // move can now set it.
        child.hasChanged = false;
        parent.position = new Vector3(0, 5, 0);
        Assert.True(child.hasChanged);
        Near(new Vector3(1, 5, 0), child.position);
    }

    [Fact]
    public void Find_walks_names_and_paths_and_sibling_order_can_change()
    {
        var root = Make("Root", Vector3.zero, Vector3.zero, Vector3.one);
        var a = Make("A", Vector3.zero, Vector3.zero, Vector3.one, root);
        var b = Make("B", Vector3.zero, Vector3.zero, Vector3.one, root);
        var deep = Make("Deep", Vector3.zero, Vector3.zero, Vector3.one, b);

        Assert.Same(b, root.Find("B"));
        // A slash steps down one level per name, and a path with a missing part gives null.
        Assert.Same(deep, root.Find("B/Deep"));
        Assert.Null(root.Find("B/Missing"));
        Assert.Null(root.Find("Deep")); // only direct children by a bare name

        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        // Moving B to the front pushes A from index 0 to 1.
        Assert.Equal(1, a.GetSiblingIndex());
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        var root = Make("Root", Vector3.zero, Vector3.zero, Vector3.one);
        var child = Make("Child", Vector3.zero, Vector3.zero, Vector3.one, root);
        using var log = Log.Capture();
        // The cycle is refused with one logged error and no exception, and root stays without a
        // parent.
        root.SetParent(child);
        Assert.Null(root.parent);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_the_object()
    {
        var inactive = new SceneObject("Off");
        inactive.SetActive(false);
        var t = new SceneObject("T");
        t.AddComponent<Recorder>();
        // Gets Awake, OnEnable and Start out of the way, so the journal holds only what the move
        // causes.
        host.Step(Frame);
        Journal.Clear();
        t.transform.SetParent(inactive.transform);
        Assert.False(t.activeInHierarchy);
        // OnDisable runs inside SetParent, because the object takes on the inactive state of its
        // new parent at once.
        Assert.Equal(new[] { "T:OnDisable" }, Journal.entries);
    }
}
