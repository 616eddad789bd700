using System.Text;

/// <summary>
/// Base64 (standard alphabet, "=" padding) of texts that never fails: whatever cannot be encoded
/// or decoded comes back unchanged.
/// </summary>
public static class Base64
{
    public static string EncodeBase64(Encoding encode, string source)
    {
        try
        {
            return Convert.ToBase64String(encode.GetBytes(source));
        }
        catch (Exception)
        {
            return source;
        }
    }

    public static string EncodeBase64(string source) => EncodeBase64(Encoding.UTF8, source);

    public static string DecodeBase64(Encoding encode, string result)
    {
        try
        {
            return encode.GetString(Convert.FromBase64String(result));
        }
        catch (Exception)
        {
            return result;
        }
    }

    public static string DecodeBase64(string result) => DecodeBase64(Encoding.UTF8, result);
}
