namespace GameFrameWork;

/// <summary>The error record of every download: the transfer's own text, the system's text, and whether it was a time-out.</summary>
public class RequestErorr
{
    /// <summary>The local-store key of the persistent download-error counter.</summary>
    public const string OVER_TIME_COUNT_KEY = "DownOverTimeCount";

    /// <summary>The transfer's own error text; "ErrorNull" when it gave none.</summary>
    public string wwwError;

    /// <summary>The system's own error text.</summary>
    public string otherErorr;

    /// <summary>The failure is a time-out.</summary>
    public bool isOverTime;

    public RequestErorr(string? wE, string? oE)
    {
        wwwError = wE ?? "ErrorNull";
        otherErorr = oE ?? "";
    }

    /// <summary><see cref="wwwError"/>, or <see cref="otherErorr"/> when that is empty.</summary>
    public string error => string.IsNullOrEmpty(wwwError) ? otherErorr : wwwError;

    /// <summary>
    /// Advances the persistent download-error counter: 0 the first time ever, then one more each call.
    /// </summary>
    public int SetOverTimeCount()
    {
        try
        {
            object? stored = LocalData.data.GetData(OVER_TIME_COUNT_KEY);
            int next = stored == null ? 0 : Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture) + 1;
            LocalData.data.SetData(OVER_TIME_COUNT_KEY, next);
            return next;
        }
        catch (Exception e)
        {
            Engine.Debug.Log(e.Message + "," + e.StackTrace);
            return 0;
        }
    }
}
