using Velmora.Engine;

namespace Velmora.Game.Wallet;

/// <summary>The colours the wallet's lists give to money in and out and to the states of a payment.</summary>
public static class WalletLook
{
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Red = new(255, 0, 0);
    /// <summary>(1, 0.92156863, 0.015686275) in 8-bit terms.</summary>
    public static readonly Color Yellow = new(255, 235, 4);
}
