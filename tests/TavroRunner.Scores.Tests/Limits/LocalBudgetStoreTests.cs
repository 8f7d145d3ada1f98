using TavroRunner.Scores.Limits;
using TavroRunner.Scores.Tests.Support;

namespace TavroRunner.Scores.Tests.Limits;

[Collection(RunsAlone.Name)]
public sealed class LocalBudgetStoreTests
{
    private static readonly TimeSpan s_minute = TimeSpan.FromMinutes(1);

    [Fact]
    public void A_flood_of_made_up_addresses_takes_no_memory_and_leaves_a_real_client_its_budget()
    {
        var clock = new ManualClock();
        var store = new LocalBudgetStore(clock);
        // A busy minute's worth of other clients leaves a small budget exact.
        for (var i = 0; i < 20_000; i++)
        {
            store.TryTake([new("address", $"10.0.{i >> 8 & 255}.{i & 255}", 600, s_minute)], count: true);
        }
        var small = Enumerable.Range(0, 6).Select(_ => store.TryTake([new("address", "203.0.113.5", 5, s_minute)], count: true)).ToList();
        var before = GC.GetTotalMemory(forceFullCollection: true);

        for (var i = 0; i < 1_000_000; i++)
        {
            store.TryTake([new("address", $"198.{i >> 16 & 255}.{i >> 8 & 255}.{i & 255}", 600, s_minute)], count: true);
        }
        var grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        var allowed = Enumerable.Range(0, 700).Count(_ => store.TryTake([new("address", "203.0.113.6", 600, s_minute)], count: true).Allowed);

        Assert.Equal([true, true, true, true, true, false], small.Select(a => a.Allowed));
        Assert.InRange(small[^1].RetryAfter, TimeSpan.FromSeconds(1), s_minute);
        Assert.True(grown < 1 << 20, $"the store grew by {grown} bytes");
        // Counted high where a million others share every one of its cells, never low.
        Assert.InRange(allowed, 590, 600);
    }

    [Fact]
    public async Task Requests_of_one_client_at_the_same_moment_each_count_and_the_next_window_starts_afresh()
    {
        var clock = new ManualClock();
        var store = new LocalBudgetStore(clock);
        BudgetCharge[] charge = [new("player", "p1", 40, s_minute)];

        var answers = await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(() => store.TryTake(charge, count: true))));
        var peeked = store.TryTake([new("player", "p2", 1, s_minute)], count: false);
        var afterPeek = store.TryTake([new("player", "p2", 1, s_minute)], count: true);
        clock.Advance(s_minute);

        Assert.Equal(40, answers.Count(a => a.Allowed));
        Assert.True(peeked.Allowed && afterPeek.Allowed, "looking without counting used the budget up");
        Assert.True(store.TryTake(charge, count: true).Allowed);
    }
}
