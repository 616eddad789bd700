namespace Engine;

/// <summary>The desktop answers of the system's own Android plug-in class: start-up and free storage space.</summary>
internal sealed class DesktopAndroidCustomManager : IJavaClass
{
    public const string ClassName = "com.game.android.androidcustomframe.AndroidCustomManager";

    public object? CallStatic(string method, object?[] args) => method switch
    {
        "init" => null,
        "getSDAvailableSize" => DesktopDevice.FreeBytes(),
        _ => throw new AndroidJavaException($"{ClassName} has no static method {method} on the desktop."),
    };
}
