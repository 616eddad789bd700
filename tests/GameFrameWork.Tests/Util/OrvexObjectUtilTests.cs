/*
 * Checks the table from name to object that GetNameObjHash builds from a root and its descendants.
 * Names are keys, so of several objects with one name only the last visited stays. Each test
 * builds its objects inside its own EngineScope, which also records the errors logged.
 */
using System.Collections;
using Engine;

namespace GameFrameWork.Tests.Util;

public sealed class OrvexObjectUtilTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void The_last_object_of_a_name_in_depth_first_order_wins()
    {
        var a = new GameObject("A");
        GameObject b = Child(a, "B");
        GameObject c = Child(a, "C");
        GameObject deepB = Child(c, "B");

        // The visit order is A, B, C, then the B below C, whose entry replaces the first: four
        // objects, three keys.
        Hashtable table = OrvexObjectUtil.GetNameObjHash(a);

        Assert.Equal(3, table.Count);
        Assert.Same(a, table["A"]);
        Assert.Same(c, table["C"]);
        Assert.Same(deepB, table["B"]);
        Assert.NotSame(b, table["B"]);
    }

    [Fact]
    public void Inactive_descendants_are_included_and_the_order_is_depth_first()
    {
        var root = new GameObject("Root");
        GameObject panel = Child(root, "Panel", active: false);
        GameObject button = Child(panel, "Button");
        Child(button, "Label");
        GameObject later = Child(root, "Label");

        Hashtable table = OrvexObjectUtil.GetNameObjHash(root);

        Assert.Equal(new[] { "Button", "Label", "Panel", "Root" }, table.Keys.Cast<string>().Order());
        // The label below Button is deeper but visited earlier. A level-by-level walk would reach
        // it last and keep it instead.
        Assert.Same(later, table["Label"]);
        Assert.Same(panel, table["Panel"]);
    }

    [Fact]
    public void A_missing_or_destroyed_root_gives_an_empty_table_and_an_error()
    {
        var gone = new GameObject("Gone");
        EngineObject.DestroyImmediate(gone);

        Assert.Empty(OrvexObjectUtil.GetNameObjHash(null));
        Assert.Empty(OrvexObjectUtil.GetNameObjHash(gone));
        // One error for the null root and one for the destroyed root; neither call throws.
        Assert.Equal(2, _engine.Errors.Count());
    }
}
