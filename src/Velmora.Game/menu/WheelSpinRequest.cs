using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Game.Services;

namespace Velmora.Game.Menu;

/// <summary>
/// Asks the server to start a spin and draw its sector. One at a time; the answer is the spin's number, the sector
/// (counted from 0) and the coins it pays, or a refusal with the server's reason.
/// </summary>
internal sealed class WheelSpinRequest
{
    public const string Unreachable = "The wheel could not be reached. Please try again.";

    public sealed record Drawn(
        [property: JsonPropertyName("spin_id")] long SpinId,
        [property: JsonPropertyName("sector")] int Sector,
        [property: JsonPropertyName("coins")] int Coins);

    public bool IsWaiting { get; private set; }

    /// <param name="onRefused">the text to show the player</param>
    public void Start(IBackendClient backend, string url, Action<Drawn> onDrawn, Action<string> onRefused)
    {
        IsWaiting = true;
        backend.Get(url, body =>
        {
            IsWaiting = false;
            if (Read(body) is { } drawn) onDrawn(drawn);
            else onRefused(body.StartsWith("Refused: ", StringComparison.Ordinal) ? body["Refused: ".Length..] : Unreachable);
        }, _ =>
        {
            IsWaiting = false;
            onRefused(Unreachable);
        });
    }

    private static Drawn? Read(string body)
    {
        if (!body.StartsWith('{')) return null;
        try
        {
            return JsonSerializer.Deserialize<Drawn>(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
