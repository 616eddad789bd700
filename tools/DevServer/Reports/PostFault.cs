namespace DevServer.Reports;

/// <summary>What the report server does wrong with a post, when a test asks it to.</summary>
public enum PostFault
{
    /// <summary>Answers 500 with an empty body.</summary>
    Fail,

    /// <summary>Reads the post, then answers nothing until released or aborted.</summary>
    Stall,

    /// <summary>Reads the post, then drops the connection without an answer.</summary>
    Cut,
}
