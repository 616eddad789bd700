/*
 * Runs the content/Gallery scene through GalleryScene and checks what a user would see and cause.
 * Each test builds its own GalleryScene, whose constructor resets the static UI state, loads the
 * scene and runs three frames; disposing it puts the package path back. Objects are found by their
 * path in the scene, so renaming or moving one there breaks these tests. Input is simulated and
 * takes effect only when a frame runs.
 */
using Engine;

namespace Toolkit.Tests.Gallery;

/// <summary>The gallery scene runs headless and answers clicks, drags and typing as a user makes them.</summary>
public sealed class GalleryTests
{
    private const string Panel = "UI Root/Gallery";
    private const string List = Panel + "/List";

    [Fact]
    public void The_scene_loads_cleanly_and_its_sprites_come_from_the_atlas()
    {
        using var g = new GalleryScene();
        // The list covers errors logged while the scene loaded and during the constructor's three
        // frames.
        Assert.Empty(g.errors);
        UIAtlas atlas = GalleryScene.Get<UIAtlas>("UI Root/Atlas");
        Assert.NotNull(atlas.texture);
        Assert.Equal((GalleryArt.Size, GalleryArt.Size), (atlas.texture!.width, atlas.texture.height));

        // The atlas's sprites are those of the committed description.
        List<UISpriteData> described = UIAtlas.ParseTexturePacker(File.ReadAllText(GalleryFiles.AtlasDescription), out _)!;
        // Tuples compare by value and the sequences in order, so the scene's sprite list must have
        // the description's order as well as its numbers.
        Assert.Equal(
            described.Select(s => (s.name, s.x, s.y, s.width, s.height, s.borderLeft, s.borderBottom, s.borderRight, s.borderTop)),
            atlas.spriteList.Select(s => (s.name, s.x, s.y, s.width, s.height, s.borderLeft, s.borderBottom, s.borderRight, s.borderTop)));

        UISprite[] sprites = GalleryScene.Find("UI Root").GetComponentsInChildren<UISprite>();
        Assert.True(sprites.Length >= 10);
        // The message names the widget at fault, because the scene holds many sprites.
        Assert.All(sprites, s => Assert.True(s.isValid, s.name + " names a sprite of the atlas"));
        Assert.All(sprites, s => Assert.Same(atlas.texture, s.mainTexture));
        UIPanel panel = GalleryScene.Get<UIPanel>(Panel);
        Assert.Contains(panel.drawCalls, dc => dc.mainTexture == atlas.texture);

        // The progress bar shows its value and the corner label is anchored to the screen's top right.
        Assert.Equal(0.65f, GalleryScene.Get<UISprite>(Panel + "/Progress/Fill").drawRegion.z, 3);
        Vector3 corner = GalleryScene.Find(Panel + "/Corner").transform.localPosition;
        // The screen is 1280 × 720 with its origin in the middle, so the top right is (640, 360)
        // and the label sits at (612, 336).
        Assert.Equal((640f - 28f, 360f - 24f), (corner.x, corner.y));
    }

    [Fact]
    public void The_list_is_clipped_and_a_drag_scrolls_it_with_momentum()
    {
        using var g = new GalleryScene();
        UIPanel list = GalleryScene.Get<UIPanel>(List);
        Assert.True(list.hasClipping);
        Assert.All(list.drawCalls, dc => Assert.True(dc.dynamicMaterial.HasProperty(UIDrawCall.ClipRange0)));
        Assert.True(GalleryScene.Get<UIWidget>(List + "/Row0").isVisible);
        Assert.False(GalleryScene.Get<UIWidget>(List + "/Row11").isVisible, "rows below the region are clipped");

        float start = list.transform.localPosition.y;
        // The pointer climbs 240 pixels in six frames of 40 each; the list has to follow by more
        // than 150 of them.
        g.Drag(g.ScreenOf(List + "/Row2"), new Vector2(0, 240), steps: 6);
        float released = list.transform.localPosition.y;
        Assert.True(released > start + 150, $"the drag moved the list by {released - start}");
        // The clip region moves against the panel by the same amount, so it stays put on the
        // screen: a list moved up by 200 has a clip offset of -200.
        Assert.Equal(start - released, list.clipOffset.y, 1);
        g.Frame(3);
        float coasted = list.transform.localPosition.y;
        Assert.True(coasted > released, "momentum carries the list on after the release");
        // Ninety frames of 1/30 s are three seconds, after which one more frame must not move the
        // list.
        g.Frame(90);
        float settled = list.transform.localPosition.y;
        g.Frame();
        Assert.Equal(settled, list.transform.localPosition.y, 2);
        Assert.False(GalleryScene.Get<UIWidget>(List + "/Row0").isVisible, "the top row left the region");
        Assert.True(GalleryScene.Get<UIWidget>(List + "/Row7").isVisible);

        // A press on a row that was scrolled out of the region reaches nothing.
        Assert.False(UICamera.Raycast(g.ScreenOf(List + "/Row0")));
        Assert.True(UICamera.Raycast(g.ScreenOf(List + "/Row7")));
    }

    [Fact]
    public void The_button_click_runs_its_delegates_and_plays_the_badge_tween()
    {
        using var g = new GalleryScene();
        UIButton button = GalleryScene.Get<UIButton>(Panel + "/Button");
        int clicks = 0;
        // This counter joins the button's own delegates and does not touch the tween, so the tween
        // check below depends on what the scene has wired to the click.
        EventDelegate.Add(button.onClick, () => clicks++);
        TweenScale tween = GalleryScene.Get<TweenScale>(Panel + "/Badge");
        Transform badge = tween.transform;
        Assert.False(tween.enabled);
        Assert.Equal(Vector3.one, badge.localScale);

        g.Click(g.ScreenOf(Panel + "/Button"));
        Assert.Equal(1, clicks);
        Assert.True(tween.enabled, "the click started the tween");
        g.Frame(2);
        float midway = badge.localScale.x;
        // Above 1 shows that the scale has started to grow; the upper limit is the final scale,
        // checked exactly after twenty more frames.
        Assert.InRange(midway, 1.0001f, 1.6f);
        g.Frame(20);
        Assert.Equal(new Vector3(1.6f, 1.6f, 1f), badge.localScale);
        Assert.False(tween.enabled, "the tween ended");

        // A click beside the button does nothing.
        g.Click(g.ScreenOf(Panel + "/Button", dx: 200));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_input_field_takes_focus_and_typed_text()
    {
        using var g = new GalleryScene();
        UIInput input = GalleryScene.Get<UIInput>(Panel + "/Input");
        UILabel text = GalleryScene.Get<UILabel>(Panel + "/Input/Text");
        Assert.Equal("Type your name", input.defaultText);
        string? submitted = null;
        // UIInput.current is read inside the callback, while the submitting field is the current
        // one.
        EventDelegate.Add(input.onSubmit, () => submitted = UIInput.current!.value);

        g.Click(g.ScreenOf(Panel + "/Input"));
        Assert.True(input.isSelected);
        InputSimulation.Type("Ada Lx");
        g.Frame();
        // The backspace removes the "x" of "Ada Lx", and "ovelace" then completes the name.
        InputSimulation.Type("\bovelace");
        g.Frame();
        Assert.Equal("Ada Lovelace", input.value);
        Assert.StartsWith("Ada Lovelace", TextMarkup.StripSymbols(text.text));
        InputSimulation.TapKey(KeyCode.Return);
        g.Frame();
        Assert.Equal("Ada Lovelace", submitted);

        // Clicking elsewhere takes the focus away; typing then changes nothing.
        g.Click(g.ScreenOf(Panel + "/Star"));
        Assert.False(input.isSelected);
        InputSimulation.Type("xyz");
        g.Frame();
        Assert.Equal("Ada Lovelace", input.value);
    }

    [Fact]
    public void Row_labels_carry_colours_and_links()
    {
        using var g = new GalleryScene();
        UILabel row = GalleryScene.Get<UILabel>(List + "/Row0/Text");
        Assert.Equal("Row 1 - open +15 gold", TextMarkup.StripSymbols(row.text));
        var urls = new HashSet<string>();
        Vector3[] c = row.worldCorners;
        for (int i = 0; i <= 100; i++)
        {
            // Probes 101 points along the row's middle line, from halfway between corners 0 and 1
            // to halfway between corners 3 and 2. Points off the link give null.
            string? url = row.GetUrlAtPosition(Vector3.Lerp(Vector3.Lerp(c[0], c[1], 0.5f), Vector3.Lerp(c[3], c[2], 0.5f), i / 100f));
            if (url != null)
            {
                urls.Add(url);
            }
        }
        // The set drops repeats, so this demands exactly one link on the whole line.
        Assert.Equal(new[] { "row1" }, urls);
        List<Color> colours = row.geometry.cols.Distinct().ToList();
        Assert.True(colours.Count >= 3, "the row's text shows its colour codes");
    }
}
