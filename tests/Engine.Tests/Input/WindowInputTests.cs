using Engine;

namespace Engine.Tests;

/// <summary>
/// The window backend's input path: what the window library reports between two polls (its callbacks'
/// events, or its per-poll state) becomes the engine's input of the next frame.
/// </summary>
public sealed class WindowInputTests : EngineTest
{
    private const int Escape = 256, Space = 32;

    private readonly WindowInput _input = new();
    private readonly FakeSource _source = new();

    /// <summary>Window events of one poll, then the frames' (down/held/up) of Mouse0 and Escape.</summary>
    public static TheoryData<string, string[]> HookedCases => new()
    {
        // A quick click: press and release between two polls.
        { "b+ b-", new[] { "mouse D-U esc ---" } },
        { "b+", new[] { "mouse DH- esc ---", "mouse -H- esc ---" } },
        // Two clicks between two polls: the second one follows in the next frame.
        { "b+ b- b+ b-", new[] { "mouse D-U esc ---", "mouse D-U esc ---", "mouse --- esc ---" } },
        // `xdotool key Escape`: press and release back to back; key repeats change nothing.
        { "k+ k* k-", new[] { "mouse --- esc D-U" } },
        // The right button is no click of the left one.
        { "r+ r-", new[] { "mouse --- esc ---" } },
    };

    [Theory]
    [MemberData(nameof(HookedCases))]
    public void Window_events_between_two_polls_are_all_seen_in_order(string events, string[] frames)
    {
        _input.eventsHooked = true;
        foreach (string e in events.Split(' '))
        {
            int action = e[1] switch { '+' => WindowInput.Press, '-' => WindowInput.Release, _ => WindowInput.Repeat };
            switch (e[0])
            {
                case 'b':
                    _input.ButtonEvent(0, action);
                    break;
                case 'r':
                    _input.ButtonEvent(1, action);
                    break;
                default:
                    _input.KeyEvent(Escape, action);
                    break;
            }
        }
        Assert.Equal(frames, RunPolls(frames.Length));
    }

    /// <summary>The library's state after one poll (keys pressed, released, down and queued as pressed), then the frames.</summary>
    public static TheoryData<string, string, string[]> PolledCases => new()
    {
        // Newly down, newly up.
        { "pressed down queued", "", new[] { "mouse --- esc DH-", "mouse --- esc -H-" } },
        { "released", "held", new[] { "mouse --- esc --U" } },
        // Tapped within the poll: only the queue of pressed keys saw it.
        { "queued", "", new[] { "mouse --- esc D-U", "mouse --- esc ---" } },
        // Held, released and pressed again within the poll.
        { "down queued", "held", new[] { "mouse --- esc --U", "mouse --- esc DH-" } },
        // Held, released, tapped and released again.
        { "released queued", "held", new[] { "mouse --- esc --U", "mouse --- esc D-U" } },
    };

    [Theory]
    [MemberData(nameof(PolledCases))]
    public void Without_window_events_the_library_state_and_its_key_queue_give_every_key_tap(string state, string before, string[] frames)
    {
        if (before == "held")
        {
            InputSimulation.PressKey(KeyCode.Escape);
            Frames();
        }
        _source.pressed = state.Contains("pressed");
        _source.released = state.Contains("released");
        _source.down = state.Contains("down");
        if (state.Contains("queued"))
        {
            _source.queue.Enqueue(Escape);
        }
        Assert.Equal(frames, RunPolls(frames.Length));
    }

    [Fact]
    public void The_pointer_is_turned_upwards_and_the_wheel_and_typed_characters_pass()
    {
        _source.mouse = new Vector2(30, 20);
        _source.wheel = new Vector2(0, -1);
        foreach (char c in "hé")
        {
            _source.chars.Enqueue(c);
        }
        _input.Pump(_source, 720);
        Frames();
        Assert.True(Input.mousePosition == new Vector3(30, 700, 0));
        Assert.True(Input.mouseScrollDelta == new Vector2(0, -1));
        Assert.Equal("hé", Input.inputString);
    }

    [Fact]
    public void With_window_events_the_library_state_of_keys_and_buttons_is_not_read_again()
    {
        _input.eventsHooked = true;
        _source.pressed = true;
        _source.buttonPressed = true;
        _source.queue.Enqueue(Space);
        Assert.Equal(new[] { "mouse --- esc ---" }, RunPolls(1));
    }

    [Fact]
    public void The_shipped_window_library_names_the_window_system_functions_the_callbacks_need()
    {
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), library);
        string[] names = { "InitWindow", "GetWindowHandle", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback" };

        Dictionary<string, ulong>? symbols = ElfSymbols.Read(library, names);

        Assert.NotNull(symbols);
        Assert.Equal(names.Order(), symbols.Keys.Order());
        Assert.Null(ElfSymbols.Parse("not an ELF file, only text"u8, names));
    }

    /// <summary>One poll, then <paramref name="count"/> frames (further polls find nothing new); each frame's state.</summary>
    private string[] RunPolls(int count)
    {
        var seen = new List<string>();
        for (int i = 0; i < count; i++)
        {
            _input.Pump(_source, 720);
            _source.Clear();
            Frames();
            seen.Add("mouse " + State(KeyCode.Mouse0) + " esc " + State(KeyCode.Escape));
        }
        return seen.ToArray();
    }

    private static string State(KeyCode k) =>
        (Input.GetKeyDown(k) ? "D" : "-") + (Input.GetKey(k) ? "H" : "-") + (Input.GetKeyUp(k) ? "U" : "-");

    /// <summary>The library's answers for the Escape key and the left button.</summary>
    private sealed class FakeSource : WindowInput.ISource
    {
        public bool pressed, released, down, buttonPressed;
        public readonly Queue<int> queue = new();
        public readonly Queue<int> chars = new();
        public Vector2 mouse, wheel;

        public void Clear()
        {
            pressed = released = buttonPressed = false;
            queue.Clear();
            wheel = Vector2.zero;
        }

        public bool IsKeyPressed(int key) => key == Escape && pressed;

        public bool IsKeyReleased(int key) => key == Escape && released;

        public bool IsKeyDown(int key) => key == Escape && down;

        public int GetKeyPressed() => queue.Count > 0 ? queue.Dequeue() : 0;

        public bool IsMouseButtonPressed(int button) => button == 0 && buttonPressed;

        public bool IsMouseButtonReleased(int button) => false;

        public Vector2 MousePosition => mouse;

        public Vector2 Wheel => wheel;

        public int GetCharPressed() => chars.Count > 0 ? chars.Dequeue() : 0;
    }
}
