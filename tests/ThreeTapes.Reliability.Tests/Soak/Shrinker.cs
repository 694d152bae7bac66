using System.Diagnostics;

namespace ThreeTapes.Reliability.Tests.Soak;

/// <summary>
/// Delta debugging: the shortest list of events it can find that still fails. Drops chunks (halves, then quarters,
/// and so on down to single events), keeping any smaller list that still fails, within a time budget.
/// </summary>
public static class Shrinker
{
    public static List<T> Shrink<T>(IReadOnlyList<T> failing, Func<IReadOnlyList<T>, bool> fails, TimeSpan budget)
    {
        var watch = Stopwatch.StartNew();
        var current = failing.ToList();
        var chunks = 2;
        while (current.Count > 1 && watch.Elapsed < budget)
        {
            var size = (int)Math.Ceiling(current.Count / (double)chunks);
            var reduced = false;
            for (var start = 0; start < current.Count && watch.Elapsed < budget; start += size)
            {
                var without = current.Take(start).Concat(current.Skip(start + size)).ToList();
                if (without.Count == 0 || !fails(without)) continue;
                current = without;
                chunks = Math.Max(chunks - 1, 2);
                reduced = true;
                break;
            }
            if (reduced) continue;
            if (size == 1) break;
            chunks = Math.Min(chunks * 2, current.Count);
        }
        return current;
    }
}
