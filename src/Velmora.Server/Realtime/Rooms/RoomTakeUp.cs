namespace Velmora.Server.Realtime.Rooms;

/// <summary>Whether rooms of staked matches are taken up by another process when theirs dies, and within how long.</summary>
public sealed record RoomTakeUp(bool Enabled, TimeSpan Within)
{
    public static readonly RoomTakeUp Off = new(false, TimeSpan.Zero);

    /// <summary>Without take-up, a match whose process died is settled as soon as it is found.</summary>
    public static RoomTakeUp From(bool enabled, int withinSeconds) =>
        enabled ? new RoomTakeUp(true, TimeSpan.FromSeconds(Math.Max(0, withinSeconds))) : Off;
}
