namespace Engine;

/// <summary>
/// One Java class of the phone platform as this build answers it: static methods called by name.
/// On the desktop there is no Java side, so each class the system calls has a desktop implementation
/// registered in <see cref="JavaClassRegistry"/>.
/// </summary>
public interface IJavaClass
{
    /// <summary>
    /// Calls the static method <paramref name="method"/>; the result is the method's value (null for
    /// none). An unknown method raises <see cref="AndroidJavaException"/>.
    /// </summary>
    object? CallStatic(string method, object?[] args);

    /// <summary>Reads the static field <paramref name="field"/>; an unknown field raises <see cref="AndroidJavaException"/>.</summary>
    object? GetStatic(string field) => throw new AndroidJavaException("no static field " + field + " on the desktop.");
}
