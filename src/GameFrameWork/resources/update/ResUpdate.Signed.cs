namespace GameFrameWork;

/// <summary>
/// The hot update's check of signed server lists: when the app package trusts signing keys
/// (<see cref="TrustedKeys"/>), a server list is taken only with a signature of a trusted key over
/// the stamp and the list as fetched (<see cref="ContentSignature"/>), and a server stamp older than
/// the installed one is refused as a rollback. Files are then checked against the signed list's MD5
/// by the writer, as for any list.
/// </summary>
public sealed partial class ResUpdate
{
    // The last server stamp fetched, as text and as the bytes that were signed.
    private string _serverStampText = "";
    private byte[] _serverStampBytes = Array.Empty<byte>();

    /// <summary>
    /// Why a server stamp is refused before its list is fetched, or null: with trusted keys, a stamp
    /// whose version is older than the installed one (a rollback to content signed earlier).
    /// </summary>
    public static string? RollbackProblem(string serverStamp)
    {
        GameVersion version = GameVersion.instance;
        if (TrustedKeys.Current.IsEmpty || string.IsNullOrEmpty(version.curVersionTime) || string.IsNullOrEmpty(serverStamp))
        {
            return null;
        }
        if (version.vesionForNum(serverStamp) >= version.vesionForNum(version.curVersionTime))
        {
            return null;
        }
        return "the server version " + serverStamp.Trim() + " is older than the installed " + version.curVersionTime.Trim() + ": refused as a rollback";
    }

    /// <summary>Logs the one error line of a refused list and reports it as a failed fetch.</summary>
    private static void Refuse(string cause, Action<string?>? errorFunc)
    {
        LogManager.instance.LogError(cause);
        errorFunc?.Invoke(cause);
    }

    // Why a fetched list and its signature file are not taken, or null.
    private string? SignedListProblem(TrustedKeys trusted, string stamp, byte[] list, byte[] signature)
    {
        if (!string.Equals(_serverStampText, stamp, StringComparison.Ordinal) || _serverStampBytes.Length == 0)
        {
            return "its version stamp " + stamp + " was not the one fetched from the server";
        }
        return ContentSignature.Verify(trusted, _serverStampBytes, list, signature);
    }

    private void ForgetServerStamp()
    {
        _serverStampText = "";
        _serverStampBytes = Array.Empty<byte>();
    }
}
