namespace Velmora.Server.Tests.Support;

/// <summary>The two databases the server runs on; PostgreSQL only where VELMORA_TEST_PG names one.</summary>
public static class Stores
{
    public static TheoryData<bool> Both => new() { false, true };

    public static async Task<TestServer> StartAsync(bool postgres, string? operatorKey = null, IReadOnlyDictionary<string, string?>? configuration = null,
        TimeProvider? time = null)
    {
        Skip.If(postgres && TestServer.PostgresConnectionString is null, $"{TestServer.PostgresVariable} is not set");
        return await TestServer.StartAsync(operatorKey, postgres, time: time, configuration: configuration);
    }
}
