namespace DevServer.Game;

/// <summary>How one write to a client is to be shaped; made by <see cref="OutputControl"/>.</summary>
internal sealed class WritePlan
{
    public static readonly WritePlan Plain = new();

    /// <summary>Frames joined into this write (1: just the frame taken).</summary>
    public int JoinCount { get; init; } = 1;

    /// <summary>Bytes per separate write; 0 writes everything at once.</summary>
    public int PieceSize { get; init; }

    /// <summary>Pause between two pieces.</summary>
    public TimeSpan PieceDelay { get; init; }

    /// <summary>Bytes sent in front of the first frame.</summary>
    public byte[]? Garbage { get; init; }

    /// <summary>Value written into the first frame's length field instead of the true one.</summary>
    public int? LengthField { get; init; }

    /// <summary>Drop the connection in the middle of this write.</summary>
    public bool Drop { get; init; }

    /// <summary>Bytes written before the drop; null: half of the write.</summary>
    public int? DropAfter { get; init; }

    /// <summary>The chaos mode's garble of the first frame.</summary>
    public FrameGarble? Garble { get; init; }

    /// <summary>How long the connection's next write waits behind this one.</summary>
    public TimeSpan HoldAfter { get; init; }

    public bool IsPlain => JoinCount == 1 && PieceSize == 0 && Garbage == null && LengthField == null && !Drop && Garble == null;
}
