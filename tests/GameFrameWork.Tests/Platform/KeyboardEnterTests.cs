/*
 * Checks UIInput.KeyBoardEnter, which runs a field's onKeyboardEnter handlers and lets them find
 * the field through the static UIInput.current. The tests cover a free current, one already taken
 * and an inactive field.
 */
using Engine;

namespace GameFrameWork.Tests.Platform;

/// <summary>The input field's keyboard-enter handlers.</summary>
public sealed class KeyboardEnterTests : IDisposable
{
    private readonly PlatformScope _scope = new();

    public void Dispose()
    {
        // UIInput.current is static and one test leaves a field in it, so it is cleared before the
        // next test.
        UIInput.current = null;
        _scope.Dispose();
    }

    [Fact]
    public void The_handlers_run_with_the_field_current_and_current_is_cleared_after()
    {
        var field = new GameObject("Field").AddComponent<UIInput>();
        UIInput? seen = null;
        field.onKeyboardEnter.Add(new EventDelegate(() => seen = UIInput.current));

        field.KeyBoardEnter();

        Assert.Same(field, seen);
        Assert.Null(UIInput.current);
    }

    [Fact]
    public void Another_current_field_stays_current()
    {
        var field = new GameObject("Field").AddComponent<UIInput>();
        var other = new GameObject("Other").AddComponent<UIInput>();
        UIInput? seen = null;
        field.onKeyboardEnter.Add(new EventDelegate(() => seen = UIInput.current));
        // With current already taken, KeyBoardEnter neither replaces nor clears it. The handler
        // still runs, but it sees the other field.
        UIInput.current = other;

        field.KeyBoardEnter();

        Assert.Same(other, seen);
        Assert.Same(other, UIInput.current);
    }

    [Fact]
    public void An_inactive_field_does_nothing()
    {
        var field = new GameObject("Field").AddComponent<UIInput>();
        int runs = 0;
        field.onKeyboardEnter.Add(new EventDelegate(() => runs++));
        field.gameObject.SetActive(false);

        field.KeyBoardEnter();

        Assert.Equal(0, runs);
    }
}
