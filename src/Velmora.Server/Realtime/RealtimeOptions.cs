namespace Velmora.Server.Realtime;

/// <summary>Settings of the realtime rooms and chat (configuration section "Realtime").</summary>
public sealed class RealtimeOptions
{
    public const string Section = "Realtime";

    /// <summary>"Localhost" (one process, or several on one machine) or "AdoNet" (membership in PostgreSQL).</summary>
    public string Clustering { get; set; } = "Localhost";
    public string ClusterId { get; set; } = "velmora";
    public string ServiceId { get; set; } = "velmora";
    /// <summary>The port silos talk to each other on; 0 picks a free one.</summary>
    public int SiloPort { get; set; }
    /// <summary>With localhost clustering, the silo port of the first silo that the others join; 0 when this is the first.</summary>
    public int PrimarySiloPort { get; set; }
    /// <summary>The address other silos reach this one on.</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";
    /// <summary>The ADO.NET provider of the membership database.</summary>
    public string AdoNetInvariant { get; set; } = "Npgsql";
    /// <summary>
    /// Whether a staked match whose process dies is taken up by another process of the cluster: every change of its
    /// room is then stored before it goes out, and the processes notice a dead one within a few seconds. Unset: on
    /// with AdoNet clustering.
    /// </summary>
    public bool? TakeUpRooms { get; set; }
    /// <summary>How long a match whose process died waits to be taken up before it is settled.</summary>
    public int TakeUpWithinSeconds { get; set; } = 60;
    /// <summary>
    /// How long the other player of a two-seat match must have been away before the one who waited may take the
    /// match, as the game's 60 s wait does (a simulation whose clock runs faster than the server's sets it lower).
    /// </summary>
    public int OtherPlayerWaitSeconds { get; set; } = 60;
    /// <summary>How often each process asks whether the cluster's lobby started again empty (its process died), in seconds.</summary>
    public double LobbyCheckSeconds { get; set; } = 2;
    /// <summary>The membership database; it holds a password, so it is never logged.</summary>
    public string? ConnectionString { get; set; }
}
