using System.Text.Json.Nodes;
using DevServer.Protocol;

namespace DevServer.Game;

/// <summary>One request as a command handler sees it.</summary>
public sealed class ServerRequest
{
    internal ServerRequest(ClientSession client, RequestFrame frame, JsonNode? body, double receivedAt)
    {
        Client = client;
        Frame = frame;
        Body = body;
        ReceivedAt = receivedAt;
    }

    /// <summary>The connection it came on; handlers push to it later through <see cref="ClientSession.Push"/>.</summary>
    public ClientSession Client { get; }

    public RequestFrame Frame { get; }

    public int Sn => Frame.Sn;

    public int Dest => Frame.Dest;

    public int Cmd => Frame.Cmd;

    /// <summary>The JSON text as sent ("" for a request without data).</summary>
    public string Json => Frame.Json;

    /// <summary>The parsed JSON, or null for a request without data.</summary>
    public JsonNode? Body { get; }

    /// <summary>Server time the frame was cut, in milliseconds since 1970.</summary>
    public double ReceivedAt { get; }

    /// <summary>The text member <paramref name="name"/> of a JSON object body, or null.</summary>
    public string? GetString(string name) =>
        Body is JsonObject obj && obj[name] is JsonValue value && value.TryGetValue(out string? text) ? text : null;
}
