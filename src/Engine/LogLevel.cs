namespace Engine;

/// <summary>The engine log's levels.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
