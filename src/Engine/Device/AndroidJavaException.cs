namespace Engine;

/// <summary>A failed call into a Java class (an unknown method or wrong arguments).</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }
}
