namespace Velmora.Game.App;

/// <summary>Players' names as the screens show them: a name longer than its place ends in "...".</summary>
public static class DisplayNames
{
    /// <summary>A name of more than <paramref name="longest"/> characters keeps its first <paramref name="longest"/> − 1, then "...".</summary>
    public static string Shorten(string name, int longest) => name.Length > longest ? name[..(longest - 1)] + "..." : name;
}
