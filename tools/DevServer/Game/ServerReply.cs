using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace DevServer.Game;

/// <summary>
/// What a command handler answers: a state code and a body. The server fills in the frame around it
/// (sequence number, module and command of the request, the server times) and zips a long body.
/// </summary>
public sealed class ServerReply
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>Result state: 0 success; -1 and 2 to 9 are the protocol's error states; any other value is sent as given.</summary>
    public sbyte StateCode { get; init; }

    /// <summary>The body before zipping: JSON or plain UTF-8 text (or any bytes a test wants to send).</summary>
    public byte[] Body { get; init; } = [];

    /// <summary>0: the body is JSON or text; any other value tells the client not to take it.</summary>
    public byte BodyFormat { get; init; }

    /// <summary>Zip the body: null decides by the server's size threshold.</summary>
    public bool? Zip { get; init; }

    /// <summary>First server time of the frame; null: when the request arrived (milliseconds since 1970).</summary>
    public double? RequestServerTime { get; init; }

    /// <summary>Second server time of the frame; null: when the reply was built.</summary>
    public double? ServerDoTime { get; init; }

    /// <summary>A success without body.</summary>
    public static ServerReply Empty => new();

    /// <summary>A body of <paramref name="value"/> serialised as JSON.</summary>
    public static ServerReply Json(object? value, sbyte state = 0) =>
        new() { StateCode = state, Body = JsonSerializer.SerializeToUtf8Bytes(value, JsonOptions) };

    /// <summary>A plain-text body (the client reads a bare true, 42 or 4.5 as a value).</summary>
    public static ServerReply Text(string text, sbyte state = 0) =>
        new() { StateCode = state, Body = Encoding.UTF8.GetBytes(text) };

    public static ServerReply Bytes(byte[] body, sbyte state = 0) => new() { StateCode = state, Body = body };

    /// <summary>An error state, with a JSON body when <paramref name="body"/> is given.</summary>
    public static ServerReply Error(sbyte state, object? body = null) =>
        body == null ? new ServerReply { StateCode = state } : Json(body, state);
}
