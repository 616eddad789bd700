/*
 * Checks how a store built on a generic base class loads from a template and is copied, and that a
 * Hashtable field is left to the constructor.
 */
using Engine;

namespace Engine.Tests;

public sealed class StoreTemplateTests : EngineTest
{
    [Fact]
    public void A_subclass_of_a_marked_generic_store_loads_and_copies_and_base_library_fields_keep_their_constructor_value()
    {
        GameObject t = Templates.Load("""
            { "components": [ { "type": "StoreHolder", "fields": { "store": { "_keys": ["a", "b"], "_values": [1, 2] } } } ] }
            """);
        StoreHolder h = t.GetComponent<StoreHolder>()!;
        Assert.Equal(2, h.store.d["b"]);
        // Changes the source only, so a table carried over or shared by Instantiate would show
        // this key in the copy.
        h.table["changed"] = true;
        StoreHolder copy = EngineObject.Instantiate(h);
        Assert.Equal(h.store.d, copy.store.d);
        Assert.NotSame(h.store, copy.store);
        Assert.False(copy.table.ContainsKey("changed"));
        Assert.Equal("by constructor", copy.table["made"]);
    }
}
