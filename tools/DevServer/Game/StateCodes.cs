namespace DevServer.Game;

/// <summary>Reply state codes the server sends itself; handlers may send any value.</summary>
public static class StateCodes
{
    public const sbyte Error = -1;
    public const sbyte Success = 0;
    public const sbyte ResolveError = 2;
    public const sbyte NoRight = 3;
    public const sbyte AuthCodeError = 4;
    public const sbyte ServerClosed = 5;
    public const sbyte TimeOut = 6;
    public const sbyte UnknownCommand = 7;
    public const sbyte UnknownServer = 8;
    public const sbyte NetworkError = 9;
}
