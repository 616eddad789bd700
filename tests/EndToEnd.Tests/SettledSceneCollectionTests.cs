/*
 * Steps an EngineLoop by hand, 1/30 s per frame, and watches how
 * SettledSceneCollection.collections changes after scene loads. xUnit builds a new instance for
 * each test, so the loop is created, the scenes registered and the collection installed before
 * each one, and Dispose ends the loop.
 */
using Engine;
using Game;

namespace EndToEnd.Tests;

/// <summary>The game's full collection once a loaded scene has settled: one per load, after its frames, a later load starting the count again.</summary>
public sealed class SettledSceneCollectionTests : IDisposable
{
    private const string SceneJson = """{ "objects": [ { "name": "settle-probe" } ] }""";

    private readonly EngineLoop _loop = new(new ManualClock(), new NullBackend());

    public SettledSceneCollectionTests()
    {
        SceneManager.RegisterScene("SettleA", SceneJson);
        SceneManager.RegisterScene("SettleB", SceneJson);
        SettledSceneCollection.Install();
    }

    public void Dispose() => _loop.Dispose();

    private void Frames(int n) => _loop.RunFrames(n, 1 / 30.0);

    [Fact]
    public void A_loaded_scene_gets_one_full_collection_once_it_has_settled()
    {
        // The counter is static and outlives a test, so only its growth from this value is
        // checked.
        int before = SettledSceneCollection.collections, full = GC.CollectionCount(GC.MaxGeneration);
        SceneManager.LoadScene("SettleA");
        // Stops 5 frames short of the limit; the next 10 end 5 past it, so the exact frame is left
        // open.
        Frames(SettledSceneCollection.SettleFrames - 5);
        Assert.Equal(before, SettledSceneCollection.collections);
        Frames(10);
        Assert.Equal(before + 1, SettledSceneCollection.collections);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > full, "no full collection ran");
        Frames(SettledSceneCollection.SettleFrames * 2);
        Assert.Equal(before + 1, SettledSceneCollection.collections);
    }

    [Fact]
    public void A_load_before_the_earlier_one_settled_starts_the_count_again()
    {
        int before = SettledSceneCollection.collections;
        SceneManager.LoadScene("SettleA");
        Frames(SettledSceneCollection.SettleFrames * 2 / 3);
        SceneManager.LoadScene("SettleB");
        // If SettleFrames were 90, this makes 120 frames since the first load but 60 since the
        // second; 45 more reach 105 and trigger one collection, not two.
        Frames(SettledSceneCollection.SettleFrames * 2 / 3);
        Assert.Equal(before, SettledSceneCollection.collections);
        Frames(SettledSceneCollection.SettleFrames / 2);
        Assert.Equal(before + 1, SettledSceneCollection.collections);
    }
}
