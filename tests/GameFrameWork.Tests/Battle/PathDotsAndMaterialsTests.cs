/*
 * Checks two visual helpers: JingjidiPathCtrl, which shrinks numbered dots in turn and then
 * removes itself, and SkinnedMaterialList, which swaps, inserts and removes materials in a
 * renderer's slots by index. Path() and Materials() build the objects, and the dot tests then
 * advance time frame by frame. The material tests need no frames, because a change shows on the
 * renderer at once.
 */
using Engine;
using GameFrameWork.Tests.Util;

namespace GameFrameWork.Tests.Battle;

public sealed class PathDotsAndMaterialsTests : IDisposable
{
    private readonly EngineScope _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Dots are children named "dian" plus their number. The component is added after them because
    /// dotCount is read without a frame in between, so the dots must already be there to be
    /// counted.
    /// </summary>
    private static JingjidiPathCtrl Path(params int[] dots)
    {
        var path = new GameObject("path");
        foreach (int n in dots)
        {
            var dot = new GameObject("dian" + n);
            dot.transform.SetParent(path.transform, false);
            dot.transform.localScale = new Vector3(0.15f, 0.15f, 0.15f);
        }
        return path.AddComponent<JingjidiPathCtrl>();
    }

    [Fact]
    public void Dots_shrink_one_after_another_and_the_path_removes_itself()
    {
        JingjidiPathCtrl path = Path(1, 2);
        Transform first = path.transform.Find("dian1")!;
        path.PlayHide();
        _engine.Frames(26, 0.02); // 0.5 s waited by frame 26, when the first dot starts
        Assert.InRange(first.localScale.x, 0.145f, 0.15f);
        _engine.Frames(25, 0.02);
        // 25 frames are 0.5 s, half of the shrink from 0.15 to 0.01: 0.15 − 0.14 × 0.5 = 0.08.
        Assert.Equal(0.15f + (0.01f - 0.15f) * 0.5f, first.localScale.x, 2);
        _engine.Frames(30, 0.02);
        Assert.True(first.isDestroyed);
        // The second dot is still to be finished, so the path must outlive the first one.
        Assert.False(path.isDestroyed);
        _engine.Frames(60, 0.02);
        Assert.True(path.isDestroyed);
    }

    [Fact]
    public void A_gap_in_the_numbers_ends_the_dots_and_the_path_stays()
    {
        JingjidiPathCtrl path = Path(1, 2, 4);
        // Counting stops at the first missing number: without a dot 3, dot 4 is not counted, is
        // not hidden, and remains as the one child after 6 s.
        Assert.Equal(2, path.dotCount);
        path.PlayHide();
        _engine.Frames(300, 0.02);
        Assert.False(path.isDestroyed);
        Assert.Equal(1, path.transform.childCount);
    }

    [Fact]
    public void A_path_without_dots_goes_in_its_first_playing_frame()
    {
        JingjidiPathCtrl path = Path();
        // Having no dots is not enough to remove the path; it waits for PlayHide.
        _engine.Frames(3, 0.02);
        Assert.False(path.isDestroyed);
        path.PlayHide();
        _engine.Frames(1, 0.02);
        Assert.True(path.isDestroyed);
    }

    /// <summary>
    /// The material list is filled while the object is inactive, because its Awake decides between
    /// copying and sharing from isShareMaterial. The renderer starts with a material named "slot"
    /// that is not in the list, so a refused change can be told by the name.
    /// </summary>
    private static (SkinnedMaterialList list, Renderer renderer, Material[] shared) Materials(bool share)
    {
        var go = new GameObject("hero");
        MeshRenderer mr = go.AddComponent<MeshRenderer>();
        var slot = new Material(Shader.UnlitColorName) { name = "slot" };
        mr.sharedMaterials = new Material?[] { slot };
        var shared = new[] { new Material(Shader.UnlitColorName) { name = "normal" }, new Material(Shader.UnlitColorName) { name = "fade" }, new Material(Shader.UnlitColorName) { name = "flash" } };
        go.SetActive(false);
        SkinnedMaterialList list = go.AddComponent<SkinnedMaterialList>();
        list.materials = shared.Cast<Material?>().ToArray();
        list.isShareMaterial = share;
        go.SetActive(true);
        return (list, mr, shared);
    }

    [Fact]
    public void Slots_are_changed_inserted_and_removed_by_index()
    {
        (SkinnedMaterialList list, Renderer mr, _) = Materials(share: false);
        list.ChangeSkinMaterial(0, 2);
        Assert.Same(list.materials[2], mr.sharedMaterials[0]);
        // Argument order differs between the calls: ChangeSkinMaterial takes slot then entry,
        // AddSkinMaterial takes entry then position. Here entry 0, "normal", goes in at position
        // 1, just behind the last slot, which is allowed.
        list.AddSkinMaterial(0, 1);
        Assert.Equal(new[] { "flash", "normal" }, mr.sharedMaterials.Select(m => m!.name));
        // Entry 3 is past the three entries and slot 2 is past the two slots, so both calls change
        // nothing. Had the insert gone through, the final removal of slot 0 would not leave
        // "normal".
        list.AddSkinMaterial(3, 0);
        list.RemoveSkinMaterial(2);
        Assert.Equal(2, mr.sharedMaterials.Length);
        list.RemoveSkinMaterial(0);
        Assert.Equal(new[] { "normal" }, mr.sharedMaterials.Select(m => m!.name));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Own_copies_keep_colours_to_this_renderer_unless_shared(bool share, bool sameObject)
    {
        (SkinnedMaterialList list, _, Material[] shared) = Materials(share);
        Assert.Equal(sameObject, ReferenceEquals(shared[0], list.materials[0]));
        // A colour set through the list reaches the source material when both are the same object,
        // and stays off it when the list made a copy.
        list.materials[0]!.SetColor("_Color", Color.red);
        Assert.Equal(sameObject, shared[0].GetColor("_Color") == Color.red);
    }

    /// <summary>
    /// The list has entries 0 to 2 and the renderer has slot 0 alone, so each row breaks one bound:
    /// entry 3, entry -1, slot 1 and slot -1.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    public void Change_with_an_index_outside_the_list_or_the_slots_is_refused_with_a_log(int slot, int entry)
    {
        (SkinnedMaterialList list, Renderer mr, _) = Materials(share: false);
        list.ChangeSkinMaterial(slot, entry);
        Assert.Equal("slot", mr.sharedMaterials[0]!.name);
        Assert.Contains(_engine.Errors, e => e.Contains("SkinnedMaterialList.ChangeSkinMaterial", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 5)]
    [InlineData(0, -1)]
    public void Insert_with_a_negative_entry_or_a_position_outside_the_slots_is_refused_with_a_log(int entry, int at)
    {
        (SkinnedMaterialList list, Renderer mr, _) = Materials(share: false);
        list.AddSkinMaterial(entry, at);
        Assert.Single(mr.sharedMaterials);
        Assert.Contains(_engine.Errors, e => e.Contains("SkinnedMaterialList.AddSkinMaterial", StringComparison.Ordinal));
    }
}
