using System.Collections.Immutable;

namespace Velmora.Game.App;

/// <summary>The names bot seats are shown with: ordinary full names and gamer-style nicknames.</summary>
public static class BotNames
{
    public static readonly ImmutableArray<string> All =
    [
        "Rahim Uddin", "Nusrat Jahan", "Tanvir Ahmed", "Farhana Akter", "Sabbir Hossain", "Mithila Islam",
        "Arif Chowdhury", "Sadia Sultana", "Imran Kabir", "Shirin Begum", "Rakib Hasan", "Tania Rahman",
        "DiceKing99", "PawnHunter", "LuckySix", "NightRider_BD", "QueenOfDice", "TigerPaw",
    ];
}
