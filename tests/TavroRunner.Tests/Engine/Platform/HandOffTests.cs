/*
 * Checks the HandOff queue first with four threads adding while one takes, then with one thread
 * adding, completing and taking in turn. Complete comes after the last Add in both, because a
 * completed queue refuses new items but still gives out those it holds. The taker's loop ends when
 * its waiting take returns false, expected once the queue is both completed and empty.
 */
using TavroRunner.Engine.Platform;

namespace TavroRunner.Tests.Engine.Platform;

public class HandOffTests
{
    [Fact]
    public void Every_item_from_every_thread_is_taken_in_its_order_and_completion_releases_the_taker_after_the_rest()
    {
        var handOff = new HandOff<(int Thread, int Item)>();
        var taken = new List<(int Thread, int Item)>();
        var taker = new Thread(() =>
        {
            while (handOff.TryTakeWaiting(out var item))
            {
                taken.Add(item);
            }
        });
        taker.Start();

        var givers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                handOff.Add((t, i));
            }
        })).ToList();
        givers.ForEach(g => g.Start());
        // Every giver must have ended before Complete, since an Add after it throws.
        givers.ForEach(g => g.Join());
        handOff.Complete();

        Assert.True(taker.Join(TimeSpan.FromSeconds(30)), "the taker waits on after completion");
        Assert.Equal(4000, taken.Count);
        // Order is fixed only within one giver: (0, 5) must follow (0, 4) but may come before or
        // after (1, 0), so items are compared per thread.
        Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(Enumerable.Range(0, 1000), taken.Where(x => x.Thread == t).Select(x => x.Item)));
        Assert.False(handOff.TryAdd((9, 9)));
        Assert.Throws<InvalidOperationException>(() => handOff.Add((9, 9)));
        Assert.False(handOff.TryTakeWaiting(out _));
    }

    [Fact]
    public void What_was_handed_before_completion_is_still_taken_and_a_take_without_waiting_never_blocks()
    {
        var handOff = new HandOff<string>();
        Assert.False(handOff.TryTake(out _));

        handOff.Add("first");
        handOff.Add("second");
        handOff.Complete();

        Assert.True(handOff.IsCompleted);
        Assert.Equal(2, handOff.Count);
        Assert.True(handOff.TryTake(out var first));
        Assert.True(handOff.TryTakeWaiting(out var second));
        Assert.Equal(("first", "second"), (first, second));
        Assert.False(handOff.TryTakeWaiting(out _));
    }
}
