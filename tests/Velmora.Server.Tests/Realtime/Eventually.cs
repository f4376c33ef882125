using System.Collections.Concurrent;

namespace Velmora.Server.Tests.Realtime;

/// <summary>Waits for something the server sends, with a timeout instead of a fixed sleep.</summary>
public static class Eventually
{
    public static async Task True(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting until {what}");
            await Task.Delay(5);
        }
    }
}

/// <summary>Collects what a client's events deliver, safely across threads.</summary>
public sealed class Inbox<T>
{
    private readonly ConcurrentQueue<T> items = new();

    public void Add(T item) => items.Enqueue(item);

    public IReadOnlyList<T> Items => items.ToArray();

    public int Count => items.Count;

    public Task Has(Func<T, bool> match, string what, double seconds = 10) =>
        Eventually.True(() => items.Any(match), what, seconds);

    public Task HasCount(int count, string what, double seconds = 10) =>
        Eventually.True(() => items.Count >= count, what, seconds);
}
