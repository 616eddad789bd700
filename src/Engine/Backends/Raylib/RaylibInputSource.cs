/*
 * Forwards each query straight to Raylib and holds no state of its own; RaylibBackend.PollEvents
 * hands the shared instance to WindowInput.Pump.
 */
using Raylib_cs;

namespace Engine;

/// <summary>The window library's input state after a poll, as <see cref="WindowInput"/> reads it.</summary>
internal sealed class RaylibInputSource : WindowInput.ISource
{
    public static readonly RaylibInputSource instance = new();

    /// <summary>
    /// The cast converts nothing, so callers must pass Raylib's own key numbers.
    /// </summary>
    public bool IsKeyPressed(int key) => Raylib.IsKeyPressed((KeyboardKey)key);

    public bool IsKeyReleased(int key) => Raylib.IsKeyReleased((KeyboardKey)key);

    public bool IsKeyDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);

    /// <summary>
    /// Takes one key off Raylib's queue per call, 0 once it is empty, so a second reader would miss
    /// keys.
    /// </summary>
    public int GetKeyPressed() => Raylib.GetKeyPressed();

    public bool IsMouseButtonPressed(int button) => Raylib.IsMouseButtonPressed((MouseButton)button);

    public bool IsMouseButtonReleased(int button) => Raylib.IsMouseButtonReleased((MouseButton)button);

    /// <summary>
    /// Raylib measures from the window's top left, y downwards; passed on unflipped.
    /// </summary>
    public Vector2 MousePosition
    {
        get
        {
            System.Numerics.Vector2 p = Raylib.GetMousePosition();
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 Wheel
    {
        get
        {
            System.Numerics.Vector2 w = Raylib.GetMouseWheelMoveV();
            return new Vector2(w.X, w.Y);
        }
    }

    /// <summary>
    /// Also drains a queue, of Unicode codepoints rather than keys, ending with 0.
    /// </summary>
    public int GetCharPressed() => Raylib.GetCharPressed();
}
