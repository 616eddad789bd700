namespace Engine;

/// <summary>A handle on a Java class of the phone platform, through which its static methods are called.</summary>
public sealed class AndroidJavaClass
{
    private readonly IJavaClass _implementation;

    private AndroidJavaClass(string className, IJavaClass implementation)
    {
        this.className = className;
        _implementation = implementation;
    }

    public string className { get; }

    /// <summary>A handle on the class, or null when the class is not available on this platform.</summary>
    public static AndroidJavaClass? TryFind(string className)
    {
        IJavaClass? implementation = JavaClassRegistry.Find(className);
        return implementation == null ? null : new AndroidJavaClass(className, implementation);
    }

    /// <summary>Reads a static field; null when the class has no such field.</summary>
    public T? GetStatic<T>(string fieldName)
    {
        try
        {
            return _implementation.GetStatic(fieldName) is T typed ? typed : default;
        }
        catch (AndroidJavaException)
        {
            return default;
        }
    }

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string methodName, params object?[] args) => _implementation.CallStatic(methodName, args ?? Array.Empty<object?>());

    /// <summary>Calls a static method and converts its result; a result that is not a <typeparamref name="T"/> raises <see cref="AndroidJavaException"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        object? result = _implementation.CallStatic(methodName, args ?? Array.Empty<object?>());
        if (result is T typed)
        {
            return typed;
        }
        if (result == null && default(T) == null)
        {
            return default!;
        }
        throw new AndroidJavaException($"{className}.{methodName} returned {result?.GetType().Name ?? "null"}, not {typeof(T).Name}.");
    }
}
