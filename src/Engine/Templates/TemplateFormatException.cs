namespace Engine;

/// <summary>A scene or template text that is not valid JSON or not of the expected shape.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException(string message)
        : base(message)
    {
    }

    public TemplateFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
