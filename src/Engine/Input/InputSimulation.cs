namespace Engine;

/// <summary>
/// Feeds input events as a user would make them; backends and tests use it. Events take effect at
/// the start of the next frame.
/// </summary>
public static class InputSimulation
{
    public static void PressKey(KeyCode key) => Input.ReportKey(key, true);

    public static void ReleaseKey(KeyCode key) => Input.ReportKey(key, false);

    /// <summary>Press and release within one frame: down and up are both true in the next frame.</summary>
    public static void TapKey(KeyCode key)
    {
        Input.ReportKey(key, true);
        Input.ReportKey(key, false);
    }

    public static void MovePointer(Vector2 position) => Input.ReportPointer(position);

    public static void PressButton(int button) => Input.ReportKey(KeyCode.Mouse0 + Math.Clamp(button, 0, 6), true);

    public static void ReleaseButton(int button) => Input.ReportKey(KeyCode.Mouse0 + Math.Clamp(button, 0, 6), false);

    public static void Scroll(Vector2 delta) => Input.ReportScroll(delta);

    public static void Type(string text) => Input.ReportChars(text ?? "");

    public static void BeginTouch(int fingerId, Vector2 position) => Input.ReportTouch(fingerId, TouchPhase.Began, position);

    public static void MoveTouch(int fingerId, Vector2 position) => Input.ReportTouch(fingerId, TouchPhase.Moved, position);

    public static void EndTouch(int fingerId, Vector2 position) => Input.ReportTouch(fingerId, TouchPhase.Ended, position);

    public static void CancelTouch(int fingerId, Vector2 position) => Input.ReportTouch(fingerId, TouchPhase.Canceled, position);
}
