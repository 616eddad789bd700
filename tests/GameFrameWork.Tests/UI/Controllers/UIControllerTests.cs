/*
 * Drives a controller with one piece, "tab", of three pages, and checks what its items do when the
 * page changes. The constructor hangs a visibility, a position, a size and a recording item on one
 * panel object and then prepares the controller. Tests switch pages by name or through a handle,
 * and read the outcome from the panel's state or from the recorder's "last>value" strings.
 */
using Engine;

namespace GameFrameWork.Tests.UI.Controllers;

/// <summary>Pages of a controller switch every item of it at once.</summary>
public sealed class UIControllerTests : IDisposable
{
    private readonly UiWorld _ui = new();
    private readonly UIController _controller;
    private readonly GameObject _panel;
    private readonly UIControllerItem_Visiblity _visible;
    private readonly UIControllerItem_Position _position;
    private readonly UIControllerItem_Size _size;
    private readonly Recorder _recorder;

    public UIControllerTests()
    {
        var root = new GameObject("Screen") { layer = 5 };
        root.transform.SetParent(_ui.Root.transform, false);
        _controller = root.AddComponent<UIController>();
        var piece = new UIControllerPiece("tab");
        piece.desc.AddRange(new[] { "a", "b", "c" });
        _controller.controllerList.Add(piece);
        _panel = new GameObject("Panel") { layer = 5 };
        _panel.transform.SetParent(root.transform, false);
        _panel.AddComponent<UIWidget>();
        _visible = Item<UIControllerItem_Visiblity>();
        _visible.chosenIndexs.AddRange(new[] { 0, 1 });
        _position = Item<UIControllerItem_Position>();
        // Two entries for three pages: page 2 has no position, which one test relies on.
        _position.dataList.AddRange(new[] { new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f) });
        _size = Item<UIControllerItem_Size>();
        _size.dataList.AddRange(new[] { new Vector2(100.7f, 40.2f), new Vector2(10f, 10f) });
        _recorder = Item<Recorder>();
        _controller.PrepareAll();
        // Forgets whatever preparing the items reported, so the tests see just their own
        // notifications.
        _recorder.calls.Clear();
    }

    private T Item<T>() where T : UIControllerItem
    {
        T item = _panel.AddComponent<T>();
        item.controller = _controller;
        // The name has to match the piece added in the constructor, since pages are selected by
        // it.
        item.controllerName = "tab";
        return item;
    }

    public void Dispose() => _ui.Dispose();

    private sealed class Recorder : UIControllerItem
    {
        public readonly List<string> calls = new();

        public override void OnSelectedChanged(int last, int value) => calls.Add(last + ">" + value);
    }

    [Fact]
    public void Selecting_pages_notifies_items_only_on_a_change_and_refreshing_replays_from_minus_one()
    {
        _controller.SetControllerIndex("tab", 0);
        _controller.SetControllerIndex("tab", 1);
        _controller.SetControllerIndex("tab", -1);
        _controller.SetControllerIndex("tab", 2);
        _controller.RefreshController("tab");
        _controller.SetControllerIndex("none", 1);
        // Selecting 0 changes nothing and is silent. Going to -1 is silent too but is remembered,
        // so the next selection reports -1>2 rather than 1>2. Refreshing reports page 2 again from
        // -1, and the unknown name "none" is ignored without an exception.
        Assert.Equal(new[] { "0>1", "-1>2", "-1>2" }, _recorder.calls);
    }

    [Fact]
    public void A_page_beyond_the_data_leaves_the_position_while_visibility_hides()
    {
        _controller.SetControllerIndex("tab", 1);
        Assert.Equal((true, 2f, 10), (_panel.activeSelf, _panel.transform.localPosition.x, _panel.GetComponent<UIWidget>()!.width));
        _controller.SetControllerIndex("tab", 2);
        // Page 2 is not among the chosen pages 0 and 1, so the panel hides, while x keeps the 2
        // from page 1.
        Assert.Equal((false, 2f), (_panel.activeSelf, _panel.transform.localPosition.x));
        _panel.SetActive(true);
        _controller.SetControllerIndex("tab", 0);
        UIWidget w = _panel.GetComponent<UIWidget>()!;
        // Sizes lose their fraction instead of being rounded: 100.7 becomes 100.
        Assert.Equal((1f, 100, 40), (_panel.transform.localPosition.x, w.width, w.height));
    }

    [Fact]
    public void A_handle_keeps_its_own_index()
    {
        UIControllerOper handle = _controller.GetController("tab")!;
        Assert.Same(handle, _controller.GetController("tab"));
        Assert.Null(_controller.GetController("none"));
        int before = handle.selectedIndex;
        _controller.SetControllerIndex("tab", 2);
        Assert.Equal(before, handle.selectedIndex);
        handle.selectedIndex = 1;
        // The controller stands at page 2 by now, yet the item is told 0>1: the previous page
        // comes from the handle's own index.
        Assert.Equal("0>1", _recorder.calls.Last());
    }
}
