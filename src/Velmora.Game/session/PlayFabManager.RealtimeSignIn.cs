using System.Collections;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Session;

public sealed partial class PlayFabManager
{
    /// <summary>The account service's token for the realtime application: connect, load the own record, connect to chat.</summary>
    public void OnPhotonAuthenticationSuccess(string token)
    {
        authToken = token;
        ShowProgress(0.55f, "Connecting to the lobby…");
        StopCoroutine(realtimeConnection);
        realtimeConnection = StartCoroutine(ConnectRealtime(
            new RealtimeConnectOptions(Strings.PhotonAppID, GameVersion, Strings.Deployment.PhotonRegion, PlayFabId, token)));
        getPlayerDataRequest();
        connectToChat();
    }

    private TaskHandle? realtimeConnection;

    /// <summary>
    /// Connects as this account. A connection of another account (the one signed out) is closed first, and one still
    /// closing is waited for, since a client that is not disconnected ignores a connect.
    /// </summary>
    private IEnumerator ConnectRealtime(RealtimeConnectOptions options)
    {
        bool Mine() => Realtime.NickName == options.UserId && Realtime.State != ClientState.Disconnecting;
        if (Realtime.State is not (ClientState.Disconnected or ClientState.Disconnecting) && !Mine()) Realtime.Disconnect();
        yield return Wait.Until(() => Realtime.State == ClientState.Disconnected || Mine());
        if (Realtime.State == ClientState.Disconnected)
        {
            Realtime.Connect(options);
            yield break;
        }
        if (!Realtime.IsConnectedToMaster) yield break;
        isInMaster = true;
        if (Realtime.InLobby) isInLobby = true;
        else Realtime.JoinLobby();
    }
}
