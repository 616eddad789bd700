/*
 * Checks the transform hierarchy: how world values come from the parent chain, how reparenting and
 * sibling order behave, and how objects and components are looked up. The last two theories guard
 * values kept between reads. One checks that worldChangeStamp grows for the changes that may move
 * a transform and stays equal for the others. The other reads the world values, applies a change
 * and compares them with values multiplied out afresh by ChainMatrix, ChainRotation and
 * ChainScale.
 */
using Engine;

namespace Engine.Tests;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, since rotations built from angles leave small rounding errors that an
    /// exact comparison would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_the_parent()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        // Scale comes first, then rotation, then position: (0,0,1) doubles to (0,0,2), the quarter
        // turn about y makes it (2,0,0), and the parent's position makes it (12,0,0). Below,
        // TransformDirection applies only the rotation, while TransformVector applies rotation and
        // scale but no position.
        child.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.position);
        Near(Vector3.right, child.forward);
        Near(new Vector3(2, 2, 2), child.lossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.position));
        Near(new Vector3(12, 0, 0), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(Vector3.right, parent.TransformDirection(Vector3.forward));
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.forward));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_or_local_placement(bool worldPositionStays)
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 1, 1);
        // With the world placement kept, the local position has to become (1,4,1): turned by 90
        // degrees about z that is (-4,1,1), and adding (5,0,0) gives (1,1,1) again. With the local
        // one kept, the child moves to (4,1,1) in the world.
        child.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 1), child.position);
            Assert.True(child.rotation == Quaternion.identity);
        }
        else
        {
            Near(new Vector3(1, 1, 1), child.localPosition);
        }
        Assert.Same(parent, child.parent);
        Assert.Same(parent, child.root);
        // A child must leave the scene's list of root objects when it gets a parent.
        Assert.DoesNotContain(child.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_indices()
    {
        var root = new GameObject("root").transform;
        Transform[] kids = Enumerable.Range(0, 3).Select(i => new GameObject("k" + i).transform).ToArray();
        foreach (Transform k in kids)
        {
            k.SetParent(root);
        }
        kids[2].SetAsFirstSibling();
        Assert.Equal(new[] { "k2", "k0", "k1" }, root.Cast<Transform>().Select(t => t.name));
        Assert.Equal(0, kids[2].GetSiblingIndex());
        // An index past the end is cut to the last place, 2 of three children, which leaves the
        // order k0, k1, k2.
        kids[2].SetSiblingIndex(5);
        Assert.Equal(2, kids[2].GetSiblingIndex());
        Assert.Equal(3, root.childCount);
        Assert.Same(kids[1], root.GetChild(1));
    }

    [Fact]
    public void Find_by_path_and_by_name()
    {
        var root = new GameObject("Root").transform;
        var panel = new GameObject("Panel").transform;
        panel.SetParent(root);
        var button = new GameObject("Button").transform;
        button.SetParent(panel);
        Assert.Same(button, root.Find("Panel/Button"));
        // Transform.Find matches one level for each part of the path, so a grandchild needs its
        // full path; FindDeep searches further down.
        Assert.Null(root.Find("Button"));
        Assert.Same(button, root.FindDeep("Button"));
        Assert.Same(button.gameObject, GameObject.Find("Root/Panel/Button"));
        Assert.Same(button.gameObject, GameObject.Find("Button"));
        panel.gameObject.SetActive(false);
        // The button is itself still active but sits under an inactive panel, which hides it from
        // GameObject.Find. Transform.Find does not look at the active state.
        Assert.Null(GameObject.Find("Button"));
        Assert.Same(button, root.Find("Panel/Button"));
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // The request would close a loop and is ignored without an exception: a stays a root and b
        // stays its child.
        a.SetParent(b);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
    }

    [Fact]
    public void Components_are_found_in_children_and_parents()
    {
        Probe top = MakeProbe("top");
        var mid = new GameObject("mid");
        mid.transform.SetParent(top.transform);
        Probe bottom = MakeProbe("bottom");
        bottom.transform.SetParent(mid.transform);
        // The object "mid" has no probe, so the search goes on to its parent. The searches below
        // include the object they start from, which is why top finds itself and counts two.
        Assert.Same(top, mid.GetComponentInParent<Probe>());
        Assert.Same(top, top.GetComponentInChildren<Probe>());
        Assert.Equal(2, top.GetComponentsInChildren<Probe>().Length);
        bottom.gameObject.SetActive(false);
        Assert.Single(top.GetComponentsInChildren<Probe>());
        Assert.Equal(2, top.GetComponentsInChildren<Probe>(includeInactive: true).Length);
        Assert.Same(bottom, bottom.gameObject.GetComponent("Probe"));
    }

    [Fact]
    public void Rotate_and_LookAt()
    {
        var t = new GameObject("t").transform;
        t.Rotate(0, 90, 0);
        Near(Vector3.right, t.forward);
        t.LookAt(new Vector3(0, 0, -5));
        Near(Vector3.back, t.forward);
        t.eulerAngles = new Vector3(0, 45, 0);
        Assert.Equal(45f, t.localEulerAngles.y, 3);
    }

    /// <summary>
    /// The child's stamp must grow when its own placement or that of an ancestor is set, even if a
    /// reparenting keeps the world position, because the placement may have changed. Changes to
    /// descendants, siblings, sibling order or an unrelated root must leave it equal.
    /// </summary>
    public static TheoryData<string, Action<Transform[]>, bool> StampCases => new()
    {
        // the change (transforms: grand, parent, child, grandchild, sibling, other root), whether the child's world stamp grows
        { "nothing", t => { }, false },
        { "child position", t => t[2].localPosition = Vector3.one, true },
        { "child rotation", t => t[2].localRotation = Quaternion.Euler(0, 0, 10), true },
        { "child scale", t => t[2].localScale = new Vector3(2, 2, 2), true },
        { "parent position", t => t[1].position = new Vector3(0, 3, 0), true },
        { "grandparent scale", t => t[0].localScale = new Vector3(3, 3, 3), true },
        { "child to another parent", t => t[2].SetParent(t[5], false), true },
        { "parent to another parent", t => t[1].SetParent(t[5], true), true },
        { "child to the scene root", t => t[2].SetParent(null, true), true },
        { "grandchild moved", t => t[3].localPosition = Vector3.one, false },
        { "sibling moved", t => t[4].localPosition = Vector3.one, false },
        { "other root moved", t => t[5].localPosition = Vector3.one, false },
        { "sibling order", t => t[2].SetAsFirstSibling(), false },
    };

    [Theory]
    [MemberData(nameof(StampCases))]
    public void The_world_change_stamp_grows_exactly_when_the_placement_may_change(string change, Action<Transform[]> apply, bool grows)
    {
        Transform[] t = new[] { "grand", "parent", "child", "grandchild", "sibling", "other" }.Select(n => new GameObject(n).transform).ToArray();
        t[1].SetParent(t[0], false);
        t[2].SetParent(t[1], false);
        t[3].SetParent(t[2], false);
        t[4].SetParent(t[1], false);
        // Moves the other root away from the origin, so a child put under it with its local values
        // kept really changes place.
        t[5].localPosition = new Vector3(9, 9, 9);
        long before = t[2].worldChangeStamp;

        apply(t);

        Assert.True(grows ? t[2].worldChangeStamp > before : t[2].worldChangeStamp == before, change);
    }

    /// <summary>
    /// Each entry names a change that could leave a kept world value out of date. The one where the
    /// other root moves after taking the child reads the position in between, so that a value kept
    /// under the new parent has to be dropped too.
    /// </summary>
    public static TheoryData<string, Action<Transform[]>> PlacementChanges => new()
    {
        // transforms: grand, parent, child, grandchild, sibling, other root
        { "child local position", t => t[2].localPosition = new Vector3(1, 2, 3) },
        { "child local rotation", t => t[2].localRotation = Quaternion.Euler(10, 20, 30) },
        { "child local scale", t => t[2].localScale = new Vector3(2, 3, 4) },
        { "parent moved in the world", t => t[1].position = new Vector3(0, 3, 0) },
        { "grandparent rotated", t => t[0].rotation = Quaternion.Euler(0, 0, 45) },
        { "grandparent scaled", t => t[0].localScale = new Vector3(3, 1, 2) },
        { "child moved under another parent, world kept", t => t[2].SetParent(t[5], true) },
        { "child moved under another parent, local kept", t => t[2].SetParent(t[5], false) },
        { "parent moved under another parent, local kept", t => t[1].SetParent(t[5], false) },
        { "child to the scene root", t => t[2].SetParent(null, true) },
        { "other root moved after taking the child", t => { t[2].SetParent(t[5], false); _ = t[2].position; t[5].localPosition = Vector3.one; } },
        { "parent destroyed", t => EngineObject.DestroyImmediate(t[1].gameObject) },
        { "grand destroyed, then the parent moved", t => { EngineObject.DestroyImmediate(t[0].gameObject); t[1].localPosition = new Vector3(-1, 0, 0); } },
        { "translated and rotated", t => { t[1].Translate(1, 0, 0); t[2].Rotate(0, 30, 0, Space.World); } },
    };

    /// <summary>The world matrix multiplied out up the chain, without anything kept from before.</summary>
    private static Matrix4x4 ChainMatrix(Transform t) =>
        t.parent == null ? Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale)
            : ChainMatrix(t.parent) * Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);

    /// <summary>
    /// The parent's rotation stands on the left, since quaternion products depend on order. The
    /// test compares with Equals and not with Near, so the grouping of the products matters as
    /// well: float rounding differs with it.
    /// </summary>
    private static Quaternion ChainRotation(Transform t) => t.parent == null ? t.localRotation : ChainRotation(t.parent) * t.localRotation;

    /// <summary>
    /// Multiplies axis by axis and leaves rotation out. With the grandparent scaled to (3,1,2), the
    /// child's x is 3 * 1.5 * 2 = 9, which gives (9,1,2).
    /// </summary>
    private static Vector3 ChainScale(Transform t) => t.parent == null ? t.localScale : Vector3.Scale(ChainScale(t.parent), t.localScale);

    [Theory]
    [MemberData(nameof(PlacementChanges))]
    public void World_values_read_before_a_change_are_not_served_after_it(string change, Action<Transform[]> apply)
    {
        Transform[] t = new[] { "grand", "parent", "child", "grandchild", "sibling", "other" }.Select(n => new GameObject(n).transform).ToArray();
        t[1].SetParent(t[0], false);
        t[2].SetParent(t[1], false);
        t[3].SetParent(t[2], false);
        t[4].SetParent(t[1], false);
        // Gives each transform its own placement, so a value taken from the wrong parent or from
        // before the change differs. Index 2 gets position (2,1,-2), angles (0,30,10) and scale
        // (2,1,1).
        for (int i = 0; i < t.Length; i++)
        {
            t[i].localPosition = new Vector3(i, 1, -i);
            t[i].localRotation = Quaternion.Euler(0, 15 * i, 5 * i);
            t[i].localScale = new Vector3(1 + 0.5f * i, 1, 1);
        }
        foreach (Transform x in t)
        {
            // Read every world value once, so whatever is kept is filled.
            _ = x.localToWorldMatrix;
            _ = x.worldToLocalMatrix;
            _ = x.rotation;
            _ = x.lossyScale;
        }

        apply(t);

        // Covers all six transforms and not just the changed one: descendants must follow, the
        // others must stay right. Transforms of objects the change destroyed are read as well, so
        // their values must remain readable.
        foreach (Transform x in t)
        {
            Matrix4x4 expected = ChainMatrix(x);
            Assert.True(expected.Equals(x.localToWorldMatrix), $"{change}: matrix of {x.name}");
            Assert.True(expected.inverse.Equals(x.worldToLocalMatrix), $"{change}: inverse of {x.name}");
            Assert.True(ChainRotation(x).Equals(x.rotation), $"{change}: rotation of {x.name}");
            Assert.Equal(ChainScale(x), x.lossyScale);
            // The matrix maps the origin to the transform's world position.
            Near(expected.MultiplyPoint3x4(Vector3.zero), x.position);
        }
    }
}
