namespace GameFrameWork;

/// <summary>The two kinds of <see cref="Instruction"/>.</summary>
public static class InstructionType
{
    /// <summary>An instruction being sent.</summary>
    public const string TYPE_SEND = "0";

    /// <summary>A received reply.</summary>
    public const string TYPE_RESIVE = "1";
}
