using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class ServicesReachTests
{
    [Fact]
    public void The_services_are_lost_after_three_unanswered_requests_polls_back_off_to_five_seconds_and_an_answer_brings_them_back()
    {
        var reach = new ServicesReach();
        var changes = new List<bool>();
        reach.Changed += changes.Add;
        var delays = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            reach.Failed("Connection refused");
            delays.Add(reach.RetryDelay);
        }
        Assert.Equal([0.4, 0.8, 1.6, 3.2, 5, 5, 5, 5], delays);
        Assert.True(reach.Lost);
        Assert.Equal([true], changes); // one change, not one per failure

        reach.Answered();
        Assert.False(reach.Lost);
        Assert.Equal(0, reach.RetryDelay);
        Assert.Equal([true, false], changes);
    }

    [Theory]
    [InlineData("HTTP/1.1 401 Unauthorized", true)]
    [InlineData("HTTP/1.1 500 Internal Server Error", true)]
    [InlineData("Connection refused (127.0.0.1:5199)", false)]
    [InlineData("Request timeout", false)]
    public void An_error_status_is_an_answer_and_a_refused_connection_is_not(string error, bool answered)
    {
        var reach = new ServicesReach();
        var backend = new WatchedBackendClient(new FailingBackend(error), reach);
        for (var i = 0; i < ServicesReach.FailuresBeforeLost; i++) backend.Get("http://127.0.0.1/x", _ => { }, _ => { });
        Assert.Equal(!answered, reach.Lost);
    }

    private sealed class FailingBackend(string error) : IBackendClient
    {
        public void Get(string url, Action<string> onBody, Action<string> onError) => onError(error);
        public void GetBytes(string url, Action<byte[]> onBytes, Action<string> onError) => onError(error);
    }
}
