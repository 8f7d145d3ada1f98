using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace TavroRunner.Scores.Limits;

/// <summary>Request counts in this process alone: each budget's current window is one fixed table of cells, so a
/// flood of new addresses costs no memory at all.</summary>
internal sealed class LocalBudgetStore(TimeProvider clock) : IBudgetStore
{
    private readonly ulong _seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong)));
    private readonly ConcurrentDictionary<string, Table> _tables = new(StringComparer.Ordinal);

    // Reading the estimates and raising them is one step, so two requests of one key at the same moment both count.
    private readonly Lock _gate = new();

    public ValueTask<BudgetAnswer> TryTakeAsync(IReadOnlyList<BudgetCharge> charges, bool count, CancellationToken cancel) =>
        ValueTask.FromResult(TryTake(charges, count));

    public BudgetAnswer TryTake(IReadOnlyList<BudgetCharge> charges, bool count)
    {
        var now = clock.GetUtcNow();
        Span<int> cells = stackalloc int[BudgetSketch.Depth * charges.Count];
        Span<int> used = stackalloc int[charges.Count];
        var tables = new Table[charges.Count];
        for (var i = 0; i < charges.Count; i++)
        {
            tables[i] = Current(charges[i].Scope, BudgetSketch.Window(now, charges[i].Window).Index);
            BudgetSketch.Cells(_seed, charges[i].Key, cells.Slice(i * BudgetSketch.Depth, BudgetSketch.Depth));
        }
        lock (_gate)
        {
            for (var i = 0; i < charges.Count; i++)
            {
                used[i] = tables[i].Estimate(cells.Slice(i * BudgetSketch.Depth, BudgetSketch.Depth));
                if (used[i] >= charges[i].Limit)
                {
                    return new BudgetAnswer(false, BudgetSketch.Window(now, charges[i].Window).End - now);
                }
            }
            if (count)
            {
                for (var i = 0; i < charges.Count; i++)
                {
                    tables[i].Raise(cells.Slice(i * BudgetSketch.Depth, BudgetSketch.Depth), used[i] + 1);
                }
            }
        }
        return BudgetAnswer.Yes;
    }

    private Table Current(string scope, long index)
    {
        var table = _tables.GetOrAdd(scope, _ => new Table(index));
        while (table.Index < index)
        {
            // The window has turned: the first request to see it swaps in a clean table for everyone.
            var fresh = new Table(index);
            table = _tables.TryUpdate(scope, fresh, table) ? fresh : _tables[scope];
        }
        return table;
    }

    private sealed class Table(long index)
    {
        private readonly int[] _cells = new int[BudgetSketch.Depth * BudgetSketch.Width];

        public long Index { get; } = index;

        public int Estimate(ReadOnlySpan<int> cells)
        {
            var least = int.MaxValue;
            foreach (var cell in cells)
            {
                least = Math.Min(least, _cells[cell]);
            }
            return least;
        }

        /// <summary>Lifts each cell to at least <paramref name="value"/>; cells already higher carry other keys' counts.</summary>
        public void Raise(ReadOnlySpan<int> cells, int value)
        {
            foreach (var cell in cells)
            {
                _cells[cell] = Math.Max(_cells[cell], value);
            }
        }
    }
}
