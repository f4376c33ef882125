using Velmora.Server.Backend;

namespace Velmora.Server.Tests.Wallet;

/// <summary>Which handed-out amounts a short balance is explained by.</summary>
public sealed class MissingClaimsTests
{
    private static readonly long Deadline = (long)CoinLedger.ClaimAnswerDeadline.TotalMilliseconds;
    private const long Now = 1_000_000;

    private static CoinLedger.OpenClaim Claim(long id, string kind, long amount, bool overdue) =>
        new() { Id = id, Kind = kind, Amount = amount, ClaimedAt = overdue ? Now - Deadline : Now - 1 };

    [Fact]
    public void Claims_of_an_equally_good_reading_are_not_taken_as_applied()
    {
        var open = new List<CoinLedger.OpenClaim> { Claim(1, AdjustmentKind.Credit, 150, false), Claim(2, AdjustmentKind.Credit, 150, true), Claim(3, AdjustmentKind.Credit, 90, true) };
        Assert.Equal([1L, 2L], CoinLedger.FindMissingClaims(open, 150, Now)!.Candidates.Select(c => c.Id).Order());
    }

    public static TheoryData<long, long[]?> Cases => new()
    {
        { 150, [1] },          // of two credits of 150, the one whose answer may still be on its way: waiting is safe
        { 350, [1, 3] },       // 150 + 200
        { -40, [4] },          // a debit the game never applied leaves it higher
        { 7, null },           // nothing explains 7
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_smallest_explanation_wins_and_of_equal_ones_the_one_still_on_its_way(long missing, long[]? expected)
    {
        var open = new List<CoinLedger.OpenClaim>
        {
            Claim(1, AdjustmentKind.Credit, 150, overdue: false),
            Claim(2, AdjustmentKind.Credit, 150, overdue: true),
            Claim(3, AdjustmentKind.Credit, 200, overdue: true),
            Claim(4, AdjustmentKind.Debit, 40, overdue: true),
        };
        var found = CoinLedger.FindMissingClaims(open, missing, Now);
        Assert.Equal(expected, found?.Best.Select(c => c.Id).Order().ToArray());
    }
}
