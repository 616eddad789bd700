/*
 * Grades log messages by severity, rising from Info (0) to Error (2).
 */
namespace DevServer.Game;

public enum ServerLogLevel
{
    Info,
    Warning,
    Error,
}
