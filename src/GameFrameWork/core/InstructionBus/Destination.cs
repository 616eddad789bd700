namespace GameFrameWork;

/// <summary>Addresses of the game server side.</summary>
public static class Destination
{
    public const short SERVER = 2;
}
