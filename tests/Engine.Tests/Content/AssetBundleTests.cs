/*
 * Checks asset bundles from writing to unloading: a bundle is a zip file with a JSON header entry
 * that lists its assets. A typical test writes one through ContentTestFiles, opens it with
 * LoadFromFile or LoadFromFileAsync, and looks at the assets, the errors gathered by the helper or
 * the list of loaded bundles. Failures are expected as null results with logged errors, not as
 * exceptions. The loaded bundles and the openAsyncOnWorker switch are static, so they reach beyond
 * a single test.
 */
using System.IO.Compression;
using Engine;

namespace Engine.Tests.Content;

public sealed class AssetBundleTests : EngineTest
{
    private readonly ContentTestFiles _files = new();

    public AssetBundleTests()
    {
        // With the worker off, an asynchronous open finishes within the frames the test runs and
        // not at a moment that depends on thread timing.
        AssetBundle.openAsyncOnWorker = false;
    }

    public override void Dispose()
    {
        _files.Dispose();
        // The switch is static, so it has to be on again for whatever runs next.
        AssetBundle.openAsyncOnWorker = true;
        base.Dispose();
    }

    [Fact]
    public void Assets_are_found_by_path_file_name_or_short_name_and_read_once()
    {
        // The image comes with a sheet that cuts it into two sprites. The note starts with a byte
        // order mark, which must be gone from the text read below.
        string file = _files.WriteBundle("ui.assetbundles",
            (ContentTestFiles.Icons, ContentTestFiles.Png(8, 8), ContentTestFiles.TwoSprites()),
            (ContentTestFiles.Note, ContentTestFiles.Utf8("\uFEFFhello"), null));
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;

        Assert.Equal("ui", bundle.name);
        // The bundle name is kept as it was written, while name loses the extension.
        Assert.Equal("ui.assetbundles", bundle.bundleName);
        var texture = Assert.IsType<Texture2D>(bundle.LoadAsset(ContentTestFiles.Icons));
        // The full path, the file name and the short name in any letter case lead to one object,
        // so the image is decoded once and then shared.
        Assert.Same(texture, bundle.LoadAsset("icons.png"));
        Assert.Same(texture, bundle.LoadAsset("ICONS"));
        Assert.Equal((8, 8), (texture.width, texture.height));
        Assert.Equal("hello", Assert.IsType<TextAsset>(bundle.LoadAsset("note")).text);
        Assert.Null(bundle.LoadAsset("missing"));

        Assert.Equal("left", bundle.LoadAsset<Sprite>(ContentTestFiles.Icons)!.name);
        // Sprites come in the order of the sheet, so index 1 is the right half of the 8 by 8
        // image, starting at x = 4.
        Sprite right = bundle.LoadAllAssets(typeof(Sprite))[1] as Sprite ?? throw new InvalidOperationException();
        Assert.Equal("right", right.name);
        Assert.Equal(new Rect(4, 0, 4, 8), right.rect);
        Assert.Same(texture, right.texture);
        EngineObject[] all = bundle.LoadAllAssets();
        // Assets follow the order in which the entries were written, with a texture's sprites
        // straight after it.
        Assert.Equal(new[] { "icons", "left", "right", "note" }, all.Select(o => o.name));
    }

    [Fact]
    public void Entries_are_stored_uncompressed_with_the_header_last()
    {
        // A thousand zero bytes would shrink a lot under compression, so equal lengths below prove
        // that the entry is merely stored.
        string file = _files.WriteBundle("a.assetbundles", (ContentTestFiles.Note, new byte[1000], null));
        using ZipArchive zip = ZipFile.OpenRead(file);
        Assert.Equal(new[] { ContentTestFiles.Note, BundleHeader.EntryName }, zip.Entries.Select(e => e.FullName));
        Assert.All(zip.Entries, e => Assert.Equal(e.Length, e.CompressedLength));
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes()
    {
        var first = new BundleWriter("a.assetbundles");
        var second = new BundleWriter("a.assetbundles");
        first.Add(ContentTestFiles.Note, ContentTestFiles.Utf8("x"));
        second.Add(ContentTestFiles.Note, ContentTestFiles.Utf8("x"));
        // A zip entry carries a modification time, so the rule holds only as long as the writer
        // does not take that time from the clock.
        Assert.Equal(first.ToBytes(), second.ToBytes());
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_until_the_first_is_closed()
    {
        string file = _files.WriteBundle("a.assetbundles", (ContentTestFiles.Note, ContentTestFiles.Utf8("x"), null));
        // The copy differs in its path alone, so the refusal must go by what the bundle holds and
        // not by where it lies.
        string copy = Path.Combine(_files.Root, "copy");
        File.Copy(file, copy);
        AssetBundle first = AssetBundle.LoadFromFile(file)!;

        Assert.Null(AssetBundle.LoadFromFile(copy));
        Assert.Contains(_files.Errors, e => e.Contains("another AssetBundle with the same files is already loaded"));
        Assert.Equal(new[] { first }, AssetBundle.GetAllLoadedAssetBundles());

        // Closing the first bundle is enough to free the name; its objects need not be destroyed
        // for that.
        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(copy));
    }

    [Fact]
    public void An_asynchronous_open_finishes_in_a_later_frame()
    {
        string file = _files.WriteBundle("a.assetbundles", (ContentTestFiles.Note, ContentTestFiles.Utf8("x"), null));
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(file);
        AssetBundle? completed = null;
        // The handler reads the bundle from the request, so the request must have its result
        // before it raises the event.
        request.completed += r => completed = ((AssetBundleCreateRequest)r).assetBundle;

        // The request is unfinished when the call returns, which leaves the caller time to
        // subscribe.
        Assert.False(request.isDone);
        Assert.Null(request.assetBundle);
        Frames();
        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.NotNull(request.assetBundle);
        Assert.Same(request.assetBundle, completed);
    }

    [Fact]
    public void An_asynchronous_open_of_a_bundle_already_open_gives_nothing()
    {
        string file = _files.WriteBundle("a.assetbundles", (ContentTestFiles.Note, ContentTestFiles.Utf8("x"), null));
        Assert.NotNull(AssetBundle.LoadFromFile(file));
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(file);
        Frames();
        // The request still completes, with null as its result, so code waiting for it is not left
        // hanging.
        Assert.True(request.isDone);
        Assert.Null(request.assetBundle);
    }

    /// <summary>
    /// Each case is a label for the failure message and a function that makes the file, since the
    /// folder belongs to the test instance and is unknown when the cases are listed. Cutting a
    /// bundle in half loses the central directory, which a zip keeps at its end. The hand-made
    /// archives are closed before ToArray because closing is what writes that directory; the
    /// argument true keeps the memory stream open.
    /// </summary>
    public static TheoryData<string, Func<ContentTestFiles, string>> DamagedFiles => new()
    {
        { "missing file", f => Path.Combine(f.Root, "nothing-here") },
        { "not a zip", f => f.WriteFile("noise", ContentTestFiles.Utf8("this is not a bundle")) },
        { "truncated", f => { string b = f.WriteBundle("t.assetbundles", (ContentTestFiles.Note, new byte[4096], null)); byte[] all = File.ReadAllBytes(b); return f.WriteFile("cut", all[..(all.Length / 2)]); } },
        { "zip without header", f => { using var m = new MemoryStream(); using (var z = new ZipArchive(m, ZipArchiveMode.Create, true)) { z.CreateEntry("x.txt"); } return f.WriteFile("plain.zip", m.ToArray()); } },
        { "header names a missing entry", f => { using var m = new MemoryStream(); using (var z = new ZipArchive(m, ZipArchiveMode.Create, true)) { using var s = new StreamWriter(z.CreateEntry(BundleHeader.EntryName).Open()); s.Write("{\"format\":1,\"name\":\"h\",\"assets\":[{\"path\":\"gone.txt\",\"kind\":\"text\"}]}"); } return f.WriteFile("h", m.ToArray()); } },
        { "unknown format", f => { using var m = new MemoryStream(); using (var z = new ZipArchive(m, ZipArchiveMode.Create, true)) { using var s = new StreamWriter(z.CreateEntry(BundleHeader.EntryName).Open()); s.Write("{\"format\":7,\"name\":\"h\",\"assets\":[]}"); } return f.WriteFile("f7", m.ToArray()); } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_missing_file_does_not_open_synchronously_or_asynchronously(string what, Func<ContentTestFiles, string> make)
    {
        string file = make(_files);
        Assert.Null(AssetBundle.LoadFromFile(file));
        AssetBundleCreateRequest request = AssetBundle.LoadFromFileAsync(file);
        Frames();
        Assert.True(request.isDone, what);
        Assert.Null(request.assetBundle);
        // One error for each of the two attempts: a failed open is reported, and reported once.
        Assert.Equal(2, _files.Errors.Count);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_asset_that_does_not_decode_gives_nothing_and_the_rest_still_loads()
    {
        string file = _files.WriteBundle("a.assetbundles",
            ("Assets/ResourcesData/bad.png", ContentTestFiles.Utf8("not an image"), null),
            ("Assets/ResourcesData/bad.prefab", ContentTestFiles.Utf8("{ broken"), null),
            (ContentTestFiles.Note, ContentTestFiles.Utf8("fine"), null));
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;

        Assert.Null(bundle.LoadAsset("bad.png"));
        Assert.Null(bundle.LoadAsset("bad.prefab"));
        Assert.Equal("fine", ((TextAsset)bundle.LoadAsset("note")!).text);
        // One error for each bad asset, and none for the bundle or the note.
        Assert.Equal(2, _files.Errors.Count);
    }

    /// <summary>Sets size fields of an entry's central-directory record (offset 20: stored size, 24: size).</summary>
    private static byte[] WithClaimedSize(byte[] bundle, string entryName, uint size, bool storedSizeToo)
    {
        byte[] name = ContentTestFiles.Utf8(entryName);
        // A central record has 46 fixed bytes before its name, so the search ends where those no
        // longer fit.
        for (int at = 0; at + 46 <= bundle.Length; at++)
        {
            // A match needs the record signature, the name's length at offset 28 and the name
            // itself at offset 46. The signature alone would not do, as every entry in the
            // directory has such a record.
            if (BitConverter.ToUInt32(bundle, at) != 0x02014b50 || BitConverter.ToUInt16(bundle, at + 28) != name.Length
                || !bundle.AsSpan(at + 46, name.Length).SequenceEqual(name))
            {
                continue;
            }
            // Changes the caller's array in place. The entry's data and its local header stay as
            // they were, so only the directory makes the false claim.
            BitConverter.GetBytes(size).CopyTo(bundle, at + 24);
            if (storedSizeToo)
            {
                BitConverter.GetBytes(size).CopyTo(bundle, at + 20);
            }
            return bundle;
        }
        // Without a match the bundle would go back unchanged and load well, which would spoil the
        // test, so this throws.
        throw new InvalidOperationException("no central record for " + entryName);
    }

    /// <summary>
    /// The note really holds 4 bytes. 0x7FFFFFFF is the largest int, 0xFFFFFFF0 would become -16 if
    /// cast to an int, and 600 is a modest claim that a plain upper limit on sizes would let
    /// through. The second case raises the stored size as well, so comparing the two sizes with
    /// each other cannot expose it.
    /// </summary>
    [Theory]
    [InlineData(0x7FFFFFFFu, false)]
    [InlineData(0x7FFFFFFFu, true)]
    [InlineData(0xFFFFFFF0u, false)]
    [InlineData(600u, false)]
    public void An_entry_claiming_more_than_the_file_holds_is_a_read_error_and_loads_nothing(uint claimed, bool storedSizeToo)
    {
        string good = _files.WriteBundle("big.assetbundles", (ContentTestFiles.Note, ContentTestFiles.Utf8("fine"), null));
        string file = _files.WriteFile("big-claim.assetbundles", WithClaimedSize(File.ReadAllBytes(good), ContentTestFiles.Note, claimed, storedSizeToo));
        // The counter covers the current thread only, which suits the synchronous calls that
        // follow.
        long before = GC.GetAllocatedBytesForCurrentThread();

        AssetBundle? bundle = AssetBundle.LoadFromFile(file);
        Assert.NotNull(bundle);
        // The bundle opens in spite of the claim; it is the reading of the entry that fails.
        Assert.Null(bundle.LoadAsset("note"));
        Assert.Empty(bundle.LoadAllAssets());

        // The limit is 16 << 20 = 16,777,216 bytes. A buffer reserved from the claim of 0x7FFFFFFF
        // would take about 2 GiB, so staying below shows that the claim is checked before memory
        // is set aside.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 16L << 20);
        Assert.Contains(_files.Errors, e => e.Contains(ContentTestFiles.Note, StringComparison.Ordinal) && e.Contains("claims", StringComparison.Ordinal));
    }

    [Fact]
    public void Unloading_with_objects_destroys_what_was_read_and_without_keeps_it()
    {
        string file = _files.WriteBundle("a.assetbundles", (ContentTestFiles.Icons, ContentTestFiles.Png(4, 4), null));
        AssetBundle bundle = AssetBundle.LoadFromFile(file)!;
        EngineObject kept = bundle.LoadAsset("icons")!;
        bundle.Unload(false);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(bundle.isOpen);
        // The closed bundle gives nothing more, not even the asset that it has already read and
        // that is still alive.
        Assert.Null(bundle.LoadAsset("icons"));

        AssetBundle again = AssetBundle.LoadFromFile(file)!;
        // Everything is read before the unload, because Unload(true) destroys the objects that
        // were read from the bundle.
        EngineObject[] read = again.LoadAllAssets();
        again.Unload(true);
        Assert.All(read, o => Assert.False(EngineObject.IsAlive(o)));
    }

    [Fact]
    public void A_template_refers_to_assets_of_other_open_bundles_by_resource_path()
    {
        // The atlas must be open before the window's template is loaded, because the template
        // names its sprite and material by resource path and these are looked up in the open
        // bundles.
        AssetBundle atlas = AssetBundle.LoadFromFile(_files.WriteBundle("atlas.assetbundles",
            (ContentTestFiles.Icons, ContentTestFiles.Png(8, 8), ContentTestFiles.TwoSprites()),
            (ContentTestFiles.IconsMat, ContentTestFiles.Utf8(ContentTestFiles.MaterialJson()), null)))!;
        AssetBundle window = AssetBundle.LoadFromFile(_files.WriteBundle("win.assetbundles",
            (ContentTestFiles.Window, ContentTestFiles.Utf8(ContentTestFiles.WindowJson()), null)))!;

        var template = Assert.IsType<GameObject>(window.LoadAsset("MainWin"));
        SpriteRenderer renderer = template.GetComponent<SpriteRenderer>()!;
        Assert.Equal("left", renderer.sprite!.name);
        Material material = renderer.sharedMaterial!;
        // The reference leads to the atlas bundle's own object, so a window and its atlas share
        // one material and one texture instead of holding copies.
        Assert.Same(atlas.LoadAsset(ContentTestFiles.IconsMat), material);
        Assert.Same(atlas.LoadAsset("icons"), material.mainTexture);
        Assert.Equal(Color.red, material.color);
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));

        GameObject copy = EngineObject.Instantiate(template);
        // Instantiating copies the objects of the template but keeps its references to assets, so
        // the copy draws with the same sprite.
        Assert.Same(renderer.sprite, copy.GetComponent<SpriteRenderer>()!.sprite);
    }

    [Fact]
    public void Scenes_of_open_bundles_load_by_name_and_are_not_assets()
    {
        const string scene = "{\"name\": \"Harbour\", \"objects\": [{\"name\": \"Dock\"}]}";
        AssetBundle bundle = AssetBundle.LoadFromFile(_files.WriteBundle("scene.assetbundles",
            ("Assets/ResourcesData/Scenes/Harbour.scene", ContentTestFiles.Utf8(scene), null)))!;

        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(new[] { "Assets/ResourcesData/Scenes/Harbour.scene" }, bundle.GetAllScenePaths());
        // The scene is the bundle's one entry, and it is listed among the scene paths only.
        Assert.Empty(bundle.LoadAllAssets());
        // The short name is enough while the bundle is open. The new scene is looked at after
        // Frames has run.
        SceneManager.LoadScene("Harbour");
        Frames();
        Assert.Equal("Harbour", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Dock"));
    }

    [Fact]
    public void A_new_engine_closes_the_bundles_of_the_previous_one()
    {
        string file = _files.WriteBundle("a.assetbundles", (ContentTestFiles.Note, ContentTestFiles.Utf8("x"), null));
        Assert.NotNull(AssetBundle.LoadFromFile(file));
        // Creating the loop is what closes the bundle; nothing here calls Unload.
        using var next = new EngineLoop(new ManualClock(), new NullBackend());
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The same file opens again, which would be refused as a duplicate if the earlier bundle
        // still counted as loaded.
        Assert.NotNull(AssetBundle.LoadFromFile(file));
    }
}
