namespace Velmora.Server.Operator;

/// <summary>
/// The limits on guesses of the operator key (configuration section "Operator"), on the page's sign-in and the
/// JSON API alike: wrong keys are counted by network and overall, and past either budget the key is refused for
/// a while, also when right.
/// </summary>
public sealed class OperatorLimitOptions
{
    public const string Section = "Operator";

    /// <summary>Wrong keys from one network (see the prefixes) in a minute before that network is refused.</summary>
    public int FailuresPerNetworkPerMinute { get; set; } = 10;
    /// <summary>Wrong keys from everywhere together in ten minutes before the key is refused to everyone.</summary>
    public int FailuresPerTenMinutes { get; set; } = 100;
    /// <summary>How long a network, or everyone, is refused once over the budget.</summary>
    public double LockMinutes { get; set; } = 15;
    public int Ipv4Prefix { get; set; } = 24;
    public int Ipv6Prefix { get; set; } = 64;
}
