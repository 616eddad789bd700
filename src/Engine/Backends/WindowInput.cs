namespace Engine;

/// <summary>
/// Turns the window library's input into the engine's input events (<see cref="Input"/>), once per
/// poll. Keys and mouse buttons come in the order the window system delivered them when its callbacks
/// reach us (<see cref="KeyEvent"/>, <see cref="ButtonEvent"/>, fed by <see cref="GlfwInputHook"/>):
/// then a press and a release between two polls are both kept, however short the tap. Without the
/// callbacks they are read from the library's per-poll state (<see cref="ISource"/>), which sees only
/// where a key or button ended up: a key tapped within one poll is still found in the library's queue
/// of pressed keys, a mouse button tapped within one poll is lost. The pointer, the wheel and the
/// typed characters are always read from the library's state and queue.
/// </summary>
internal sealed class WindowInput
{
    /// <summary>What the window library answers about its input after a poll (key and button numbers are its own).</summary>
    public interface ISource
    {
        bool IsKeyPressed(int key);

        bool IsKeyReleased(int key);

        bool IsKeyDown(int key);

        /// <summary>The next key pressed during the poll, 0 when there is none left.</summary>
        int GetKeyPressed();

        bool IsMouseButtonPressed(int button);

        bool IsMouseButtonReleased(int button);

        /// <summary>The pointer in window pixels from the upper-left corner.</summary>
        Vector2 MousePosition { get; }

        Vector2 Wheel { get; }

        /// <summary>The next character typed during the poll, 0 when there is none left.</summary>
        int GetCharPressed();
    }

    /// <summary>The window system's action numbers.</summary>
    public const int Release = 0, Press = 1, Repeat = 2;

    /// <summary>The library's mouse buttons 0 to 6 are the engine's Mouse0 to Mouse6.</summary>
    public const int ButtonCount = 7;

    private static readonly Dictionary<int, KeyCode> Keys = RaylibKeys.Keys.ToDictionary(k => (int)k.from, k => k.to);

    private readonly List<(KeyCode key, bool pressed)> _events = new();
    private readonly HashSet<int> _pressedQueue = new();

    /// <summary>True once the window system's key and button callbacks feed <see cref="KeyEvent"/> and <see cref="ButtonEvent"/>.</summary>
    public bool eventsHooked { get; set; }

    /// <summary>A key callback: the library's key number and the action (repeats are ignored).</summary>
    public void KeyEvent(int key, int action)
    {
        if (action != Repeat && Keys.TryGetValue(key, out KeyCode code))
        {
            _events.Add((code, action == Press));
        }
    }

    /// <summary>A mouse-button callback: the library's button number and the action.</summary>
    public void ButtonEvent(int button, int action)
    {
        if (button >= 0 && button < ButtonCount && action != Repeat)
        {
            _events.Add((KeyCode.Mouse0 + button, action == Press));
        }
    }

    /// <summary>Reports everything since the last poll; <paramref name="windowHeight"/> turns the pointer's y upwards.</summary>
    public void Pump(ISource source, int windowHeight)
    {
        _pressedQueue.Clear();
        for (int k = source.GetKeyPressed(); k != 0; k = source.GetKeyPressed())
        {
            _pressedQueue.Add(k);
        }
        if (eventsHooked)
        {
            foreach ((KeyCode key, bool pressed) in _events)
            {
                Input.ReportKey(key, pressed);
            }
        }
        else
        {
            PollKeys(source);
            PollButtons(source);
        }
        _events.Clear();
        Vector2 mouse = source.MousePosition;
        Input.ReportPointer(new Vector2(mouse.x, windowHeight - mouse.y));
        Vector2 wheel = source.Wheel;
        if (wheel.x != 0 || wheel.y != 0)
        {
            Input.ReportScroll(wheel);
        }
        for (int c = source.GetCharPressed(); c != 0; c = source.GetCharPressed())
        {
            Input.ReportChars(char.ConvertFromUtf32(c));
        }
    }

    /// <summary>
    /// Keys from the per-poll state, with the queue of pressed keys filling in what the state misses:
    /// a key in the queue that is neither newly down nor newly up was pressed and released (or, held,
    /// released and pressed again) within the poll.
    /// </summary>
    private void PollKeys(ISource source)
    {
        foreach ((int key, KeyCode code) in Keys)
        {
            bool queued = _pressedQueue.Contains(key);
            if (source.IsKeyPressed(key))
            {
                Input.ReportKey(code, true);
            }
            else if (source.IsKeyReleased(key))
            {
                if (queued)
                {
                    // Held, then released, tapped and released again.
                    Input.ReportKey(code, false);
                    Input.ReportKey(code, true);
                }
                Input.ReportKey(code, false);
            }
            else if (queued)
            {
                bool down = source.IsKeyDown(key);
                Input.ReportKey(code, !down);
                Input.ReportKey(code, down);
            }
        }
    }

    private static void PollButtons(ISource source)
    {
        for (int b = 0; b < ButtonCount; b++)
        {
            if (source.IsMouseButtonPressed(b))
            {
                Input.ReportKey(KeyCode.Mouse0 + b, true);
            }
            if (source.IsMouseButtonReleased(b))
            {
                Input.ReportKey(KeyCode.Mouse0 + b, false);
            }
        }
    }
}
