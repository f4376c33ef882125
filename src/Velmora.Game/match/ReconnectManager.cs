using Microsoft.Extensions.Logging;
using Velmora.Engine;
using Velmora.Game.Board;
using Velmora.Game.Services;

namespace Velmora.Game.Match;

/// <summary>
/// The catch-up of a player who comes back to a match: this device sends where the pawns of the two opposite
/// positions stand, and applies what another device sends. A group sent as yellow (the sender's own, bottom
/// left) lands on this screen's red group (top right), and the other way round.
/// </summary>
public sealed class ReconnectManager : Behaviour
{
    public const string YellowUpdate = "ForcedPwanYellowUpdate";
    public const string RedUpdate = "ForcedPwanRedUpdate";

    private readonly IRealtimeClient realtime;

    public ReconnectManager(BoardContext board, IReadOnlyList<LudoPawnController> pawnsYello, IReadOnlyList<LudoPawnController> pawnsRed)
        : base(board.Loop)
    {
        realtime = board.Realtime;
        PawnsYello = pawnsYello;
        PawnsRed = pawnsRed;
        realtime.RemoteCallReceived += OnRemoteCall;
    }

    /// <summary>The pawns of screen position 0 (the local player's).</summary>
    public IReadOnlyList<LudoPawnController> PawnsYello { get; }
    /// <summary>The pawns of screen position 2, opposite.</summary>
    public IReadOnlyList<LudoPawnController> PawnsRed { get; }

    protected override void OnDestroy() => realtime.RemoteCallReceived -= OnRemoteCall;

    /// <summary>Sends the position of every pawn of the two groups, yard included, to the other devices.</summary>
    public void SyncValues()
    {
        Log.LogInformation("SyncValues");
        for (var i = 0; i < PawnsYello.Count; i++)
        {
            var position = PawnsYello[i].currentPosition;
            if (position != -1) Log.LogInformation("PawnsYello[{Index}] current Position is {Position}", i, position);
            realtime.RemoteCall(YellowUpdate, i, position);
        }
        for (var i = 0; i < PawnsRed.Count; i++)
        {
            var position = PawnsRed[i].currentPosition;
            if (position != -1) Log.LogInformation("PawnsRed[{Index}] current Position is {Position}", i, position);
            realtime.RemoteCall(RedUpdate, i, position);
        }
    }

    public void ForcedPwanYellowUpdate(int pwanaIndex, int PawnPos)
    {
        Log.LogInformation("PawnsRed[{Index}] current Position is {Position}", pwanaIndex, PawnPos);
        Force(PawnsRed, pwanaIndex, PawnPos);
    }

    public void ForcedPwanRedUpdate(int pwanaIndex, int PawnPos)
    {
        Log.LogInformation("PawnsYello[{Index}] current Position is {Position}", pwanaIndex, PawnPos);
        Force(PawnsYello, pwanaIndex, PawnPos);
    }

    private void OnRemoteCall(string name, int first, int second)
    {
        switch (name)
        {
            case YellowUpdate: ForcedPwanYellowUpdate(first, second); break;
            case RedUpdate: ForcedPwanRedUpdate(first, second); break;
        }
    }

    private void Force(IReadOnlyList<LudoPawnController> group, int index, int position)
    {
        if (index < 0 || index >= group.Count)
        {
            Log.LogWarning("Dropped catch-up for pawn {Index}: no such pawn", index);
            return;
        }
        group[index].MakeSyncMove(position);
    }
}
