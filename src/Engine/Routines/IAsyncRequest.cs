namespace Engine;

/// <summary>Work that finishes later (a load, a download). A routine that yields one waits until it is done.</summary>
public interface IAsyncRequest
{
    bool isDone { get; }
}
