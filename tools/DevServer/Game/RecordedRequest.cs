using DevServer.Protocol;

namespace DevServer.Game;

/// <summary>A request frame the server got, kept for inspection.</summary>
public sealed record RecordedRequest(int ClientId, RequestFrame Frame, double ReceivedAt)
{
    public int Sn => Frame.Sn;

    public int Dest => Frame.Dest;

    public int Cmd => Frame.Cmd;

    public string Json => Frame.Json;

    public bool ChecksumValid => Frame.ChecksumValid;
}
