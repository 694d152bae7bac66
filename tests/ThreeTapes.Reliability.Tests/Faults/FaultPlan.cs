namespace ThreeTapes.Reliability.Tests.Faults;

public enum FaultKind { None, Throw, Hang, Late }

/// <summary>
/// Decides, per SDK call, whether it throws, hangs past the guard's timeout, answers late (inside the timeout) or
/// behaves. Seeded, so a run can be repeated; counts what it injected so a test can match faults to log lines.
/// </summary>
public sealed class FaultPlan
{
    private readonly Random _random;
    private readonly object _gate = new();
    private int _thrown, _hung, _late, _calls;

    public FaultPlan(int seed, double throwChance, double hangChance, double lateChance)
    {
        _random = new Random(seed);
        ThrowChance = throwChance;
        HangChance = hangChance;
        LateChance = lateChance;
    }

    public double ThrowChance { get; }
    public double HangChance { get; }
    public double LateChance { get; }

    /// <summary>How long a hanging call blocks: well past the guard's timeout.</summary>
    public TimeSpan HangFor { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest late answer: inside the guard's timeout.</summary>
    public TimeSpan LateBy { get; init; } = TimeSpan.FromMilliseconds(15);

    /// <summary>Forces every call to one kind of fault (for focused tests); null draws at random.</summary>
    public FaultKind? Always { get; set; }

    /// <summary>Faults only the first call of this name (with <see cref="Always"/>'s kind), and lets every other call be.</summary>
    public string? OnlyFirst { get; init; }

    /// <summary>How a hanging or late call spends its time: asleep on the wall clock, unless a test on a stepped
    /// clock moves that clock instead (a guard timing by it then sees the call take that long).</summary>
    public Action<TimeSpan> Spend { get; init; } = Thread.Sleep;

    public int Thrown => _thrown;
    public int Hung => _hung;
    public int Late => _late;
    public int Calls => _calls;

    /// <summary>Names of calls that faulted, in order (throw or hang), for matching log lines.</summary>
    public List<(string Call, FaultKind Kind)> Injected { get; } = new();

    public static FaultPlan Never => new(0, 0, 0, 0);

    /// <summary>Runs at the start of every call, on the thread that makes it.</summary>
    public Action? Before { get; set; }

    public T Apply<T>(string call, Func<T> body)
    {
        Before?.Invoke();
        var kind = Draw(call);
        switch (kind)
        {
            case FaultKind.Throw:
                throw new InvalidOperationException($"injected fault in {call}");
            case FaultKind.Hang:
                Spend(HangFor);
                break;
            case FaultKind.Late:
                Spend(TimeSpan.FromTicks((long)(LateBy.Ticks * NextDouble())));
                break;
        }
        return body();
    }

    public void Apply(string call, Action body) => Apply<object?>(call, () => { body(); return null; });

    private FaultKind Draw(string call)
    {
        lock (_gate)
        {
            _calls++;
            var kind = OnlyFirst is null ? Always ?? Pick(_random.NextDouble())
                : call == OnlyFirst && _thrown + _hung == 0 ? Always ?? FaultKind.None
                : FaultKind.None;
            switch (kind)
            {
                case FaultKind.Throw: _thrown++; Injected.Add((call, kind)); break;
                case FaultKind.Hang: _hung++; Injected.Add((call, kind)); break;
                case FaultKind.Late: _late++; break;
            }
            return kind;
        }
    }

    private FaultKind Pick(double roll) =>
        roll < ThrowChance ? FaultKind.Throw
        : roll < ThrowChance + HangChance ? FaultKind.Hang
        : roll < ThrowChance + HangChance + LateChance ? FaultKind.Late
        : FaultKind.None;

    private double NextDouble()
    {
        lock (_gate) return _random.NextDouble();
    }
}
