namespace Velmora.Services.Rooms;

/// <summary>
/// Announcements about a room that arrive while a join is still being answered: they wait until the room is known,
/// then run in the order they came.
/// </summary>
internal sealed class HeldAnnouncements
{
    private readonly List<Action> held = new();
    private bool holding;

    /// <summary>A join was asked for: from now on announcements wait, and any left from before are dropped.</summary>
    public void HoldUntilJoined()
    {
        holding = true;
        held.Clear();
    }

    /// <summary>The join failed or the connection went: what waited is dropped.</summary>
    public void Drop()
    {
        holding = false;
        held.Clear();
    }

    /// <summary>The room is known: new announcements run at once; those that waited run with <see cref="RunHeld"/>.</summary>
    public void StopHolding() => holding = false;

    /// <summary>Keeps the announcement for later while a join is being answered.</summary>
    public bool TryHold(Action announcement)
    {
        if (!holding) return false;
        held.Add(announcement);
        return true;
    }

    public void RunHeld()
    {
        var waiting = held.ToArray();
        held.Clear();
        foreach (var announcement in waiting) announcement();
    }
}
