namespace DevServer.Game;

/// <summary>Answers one command; null sends nothing (the handler may push later).</summary>
public delegate ServerReply? CommandHandler(ServerRequest request);
