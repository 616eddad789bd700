namespace DevServer.Resources;

/// <summary>What the resource server does wrong with a file, when a test asks it to.</summary>
public enum ResourceFault
{
    /// <summary>Answers 500 with an empty body.</summary>
    Fail,

    /// <summary>Answers 404 with an empty body.</summary>
    NotFound,

    /// <summary>Answers 200 with an empty body.</summary>
    Empty,

    /// <summary>Announces the whole length, sends half of the body, then sends nothing until released or aborted.</summary>
    Stall,

    /// <summary>Sends the first half of the body with a matching (shorter) length.</summary>
    Truncate,

    /// <summary>Announces the whole length, sends half of the body, then drops the connection.</summary>
    Cut,

    /// <summary>Sends the whole length with one byte in the middle changed.</summary>
    Corrupt,
}
