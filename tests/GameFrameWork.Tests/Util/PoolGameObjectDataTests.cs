/*
 * Checks that a pooled scene component stores its transform when the engine starts it, not when it
 * is added, and that ClearPool also drops pooled scene objects. Frames must be run for a start to
 * happen.
 */
using Engine;

namespace GameFrameWork.Tests.Util;

public sealed class PoolGameObjectDataTests : IDisposable
{
    public sealed class Item : PoolGameObjectData
    {
        /// <summary>
        /// Opens the inherited field to the tests.
        /// </summary>
        public Transform? Cached => _transform;
    }

    private readonly EngineScope _engine = new();

    public void Dispose()
    {
        // The pool manager is shared between tests, so objects left in it would outlive this
        // engine scope.
        PoolManager.instance.ClearPool();
        _engine.Dispose();
    }

    [Fact]
    public void The_item_takes_its_transform_when_it_starts()
    {
        Item item = new GameObject("row").AddComponent<Item>();
        Assert.Null(item.Cached);

        _engine.Frames(1, 0.02);

        Assert.Same(item.transform, item.Cached);
    }

    [Fact]
    public void An_inactive_item_has_no_transform_until_it_starts()
    {
        var row = new GameObject("row");
        row.SetActive(false);
        Item item = row.AddComponent<Item>();
        _engine.Frames(2, 0.02);
        // Running frames does not start an inactive object; the first frame after activation does.
        Assert.Null(item.Cached);

        row.SetActive(true);
        _engine.Frames(1, 0.02);

        Assert.Same(row.transform, item.Cached);
    }

    [Fact]
    public void ClearPool_empties_the_scene_object_table_too()
    {
        PoolManager.instance._gameObjectDic["rows"] = [new GameObject("row")];

        PoolManager.instance.ClearPool();

        Assert.Empty(PoolManager.instance._gameObjectDic);
    }
}
