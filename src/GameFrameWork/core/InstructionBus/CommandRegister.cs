namespace GameFrameWork;

/// <summary>
/// The place where native command modules would be registered at start-up. Every command module of
/// this game is created by the scripts, so there is nothing to register here.
/// </summary>
public static class CommandRegister
{
    public static void Register()
    {
    }
}
