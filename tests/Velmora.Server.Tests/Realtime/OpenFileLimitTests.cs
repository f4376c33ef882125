using Velmora.Server.Realtime;
using Velmora.Server.Realtime.Connections;

namespace Velmora.Server.Tests.Realtime;

public sealed class OpenFileLimitTests
{
    [Theory]
    [InlineData(20_000, 10_000, 64, 10_000, 64, false)]
    [InlineData(20_000, 100_000, 100_000, 18_000, 18_000, true)]
    [InlineData(1_024, 10_000, 64, 768, 64, true)]
    [InlineData(100, 10_000, 64, 1, 1, true)]
    public void Caps_above_what_the_process_may_open_are_lowered_with_a_line_that_says_so(long openFiles, int total, int perAddress,
        int expectedTotal, int expectedPerAddress, bool lowered)
    {
        var limits = new RealtimeLimitOptions { MaxConnections = total, MaxConnectionsPerNetwork = perAddress };
        var line = OpenFileLimit.Clamp(limits, openFiles);
        Assert.Equal(expectedTotal, limits.MaxConnections);
        Assert.Equal(expectedPerAddress, limits.MaxConnectionsPerNetwork);
        Assert.Equal(lowered, line is not null);
        if (lowered) Assert.Contains(openFiles.ToString(System.Globalization.CultureInfo.InvariantCulture) + " files", line);
    }

    [Fact]
    public void The_limit_of_this_process_is_read_and_nothing_is_lowered_without_one()
    {
        if (OperatingSystem.IsLinux()) Assert.True(OpenFileLimit.Current() > 0);
        var limits = new RealtimeLimitOptions { MaxConnections = int.MaxValue };
        Assert.Null(OpenFileLimit.Clamp(limits, null));
        Assert.Equal(int.MaxValue, limits.MaxConnections);
    }
}
