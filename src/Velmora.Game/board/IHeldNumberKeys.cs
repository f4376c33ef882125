namespace Velmora.Game.Board;

/// <summary>The number keys 1 to 6 of a keyboard attached to the device, as the window last saw them.</summary>
public interface IHeldNumberKeys
{
    bool IsHeld(int number);

    /// <summary>The key that pushes this device's pawn positions to the others (N on a desktop keyboard).</summary>
    bool CatchUpHeld => false;
}

/// <summary>Held number keys fed by the window each frame (on the main loop); a device without a keyboard holds none.</summary>
public sealed class HeldNumberKeys : IHeldNumberKeys
{
    private readonly bool[] held = new bool[7];

    public bool IsHeld(int number) => number is >= 1 and <= 6 && held[number];

    public bool CatchUpHeld { get; set; }

    public void Set(int number, bool isHeld)
    {
        if (number is >= 1 and <= 6) held[number] = isHeld;
    }

    public void ReleaseAll()
    {
        Array.Clear(held);
        CatchUpHeld = false;
    }
}
