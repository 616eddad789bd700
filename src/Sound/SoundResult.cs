namespace Sound;

/// <summary>The result codes of the sound engine's calls.</summary>
public enum SoundResult
{
    Success = 1,
    Fail = 2,
    FileNotFound = 66,
    InvalidFile = 65,
    BankAlreadyLoaded = 54,
    NotInitialized = 102,
    IDNotFound = 15,
    InvalidParameter = 31,
}
