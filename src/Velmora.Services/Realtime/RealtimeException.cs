namespace Velmora.Services.Realtime;

/// <summary>A request the realtime or chat server refused: its error code (<c>RealtimeErrors</c>) and message.</summary>
public sealed class RealtimeException(string error, string message) : Exception(message)
{
    public string Error { get; } = error;
}
