using System.Collections.Immutable;

namespace Velmora.Game.App;

/// <summary>
/// The names bot seats are shown with: everyday Bangladeshi names and the kind of nicknames players pick for
/// themselves. None is a public figure's name, and none carries a title or honorific.
/// </summary>
public static class BotNames
{
    public static readonly ImmutableArray<string> All =
    [
        "Rahim Uddin", "Farhana Akter", "Mehedi Sarker", "Tania Khatun", "Jubayer Alam", "Sumaiya Nipa",
        "Rasel Mridha", "Lima Parvin", "Shuvo Talukder", "Nadia Mou", "Sajib Rony", "Mitu Sheikh",
        "LudoBhai_07", "ChokkaBaz", "PawnRunner_BD", "Dhaka_Dicer", "Doyel_99", "GutiChaser",
    ];
}
