using Velmora.Engine;

namespace Velmora.Game.Menu;

/// <summary>One sector of the fortune wheel: what it shows, how likely it is, and what it gives.</summary>
public sealed class FortuneWheelSector
{
    public TextNode? ValueTextObject { get; set; }
    public string RewardValue { get; set; } = "100";
    public int Probability { get; set; } = 100;
    public Action? RewardCallback { get; set; }
}
