namespace Velmora.Game.Session;

/// <summary>The answer of get-referral-code: the player's referral records, applied in order.</summary>
public sealed class ReferralDetail
{
    public List<ReferralDetails> data { get; set; } = new();
}

public sealed class ReferralDetails
{
    public string referral_code { get; set; } = "";
    public string referral_earnings { get; set; } = "";
    public string otp_code { get; set; } = "";
    public string status { get; set; } = "";
}
