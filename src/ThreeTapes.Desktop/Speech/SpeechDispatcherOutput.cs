using System.Runtime.InteropServices;
using System.Threading.Channels;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Speech;

namespace ThreeTapes.Desktop.Speech;

/// <summary>
/// Self-voicing through the desktop's speech service, speech-dispatcher (the service Linux screen readers use),
/// with the voice, rate and output the player chose in its own settings. Every call to the service is made on a
/// thread of its own: the main thread only hands texts over, into a queue that keeps the newest
/// <see cref="QueueCapacity"/>. The connection is opened at the first word (a game with self-voicing off never
/// touches the service), and a service that is not there, or stops answering, costs only the speech: one line,
/// and another try at the next word after <see cref="RetryAfter"/>.
/// </summary>
public sealed class SpeechDispatcherOutput : ISpeechOutput
{
    public const int QueueCapacity = 64;
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);

    /// <summary>A call still running after this is reported (once per call); the game goes on meanwhile.</summary>
    public static readonly TimeSpan SlowCall = TimeSpan.FromSeconds(2);

    private readonly Log _log;
    private readonly string? _socketPath;
    private readonly Channel<Request> _requests;
    private readonly Thread _worker;
    private int _generation;
    private int _availability = (int)SpeechAvailability.Unknown;
    private IntPtr _connection;
    private long _nextTry;
    private bool _missingReported;
    private long _callStartedAt;
    private int _slowReported;

    /// <summary>A text to say, or (null) a cancel. A text from before the last interrupt is never sent.</summary>
    private readonly record struct Request(string? Text, int Generation);

    /// <param name="socketPath">The service's socket; null for the desktop's own (SPEECHD_ADDRESS or the
    /// user's default, started on demand as speech-dispatcher's clients do).</param>
    public SpeechDispatcherOutput(Log log, string? socketPath = null)
    {
        _log = log;
        _socketPath = socketPath;
        _requests = Channel.CreateBounded<Request>(new BoundedChannelOptions(QueueCapacity)
        {
            FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true,
        });
        _worker = new Thread(Work) { IsBackground = true, Name = "speech" };
        _worker.Start();
    }

    public SpeechAvailability Availability => (SpeechAvailability)Volatile.Read(ref _availability);

    public event Action? AvailabilityChanged;

    public void Say(string text)
    {
        ReportSlowCall();
        _requests.Writer.TryWrite(new Request(text, Volatile.Read(ref _generation)));
    }

    public void Interrupt()
    {
        var generation = Interlocked.Increment(ref _generation);
        _requests.Writer.TryWrite(new Request(null, generation));
    }

    private void Work()
    {
        var reader = _requests.Reader;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                while (reader.TryRead(out var request))
                {
                    if (request.Text is null)
                    {
                        if (_connection != IntPtr.Zero) Call(() => SpeechdApi.Cancel(_connection));
                        continue;
                    }
                    if (request.Generation != Volatile.Read(ref _generation) || !Connected()) continue;
                    var text = request.Text;
                    if (Call(() => SpeechdApi.Say(_connection, SpeechdApi.PriorityMessage, text)) < 0) Lost();
                }
        }
        finally
        {
            if (_connection != IntPtr.Zero) SpeechdApi.Close(_connection);
            _connection = IntPtr.Zero;
        }
    }

    private int Call(Func<int> call)
    {
        Volatile.Write(ref _callStartedAt, Environment.TickCount64);
        try { return call(); }
        finally
        {
            Volatile.Write(ref _callStartedAt, 0);
            Volatile.Write(ref _slowReported, 0);
        }
    }

    private void ReportSlowCall()
    {
        var started = Volatile.Read(ref _callStartedAt);
        if (started == 0 || Environment.TickCount64 - started < SlowCall.TotalMilliseconds) return;
        if (Interlocked.Exchange(ref _slowReported, 1) == 0)
            _log.Error($"Self-voicing: the speech service has not answered for {SlowCall.TotalSeconds:0} s; the game goes on, and what it says meanwhile may be lost.");
    }

    private unsafe bool Connected()
    {
        if (_connection != IntPtr.Zero) return true;
        if (Environment.TickCount64 < _nextTry) return false;
        string? why;
        try
        {
            var socket = _socketPath is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(_socketPath);
            try
            {
                var address = new SpeechdApi.ConnectionAddress { Method = SpeechdApi.MethodUnixSocket, UnixSocketName = socket };
                _connection = SpeechdApi.Open2("three-tapes", "self-voicing", null, SpeechdApi.ModeSingle,
                                               _socketPath is null ? null : &address, autospawn: 1, out var error);
                why = TakeError(error);
            }
            finally { Marshal.FreeCoTaskMem(socket); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"{SpeechdApi.Library} is not installed";
        }
        if (_connection != IntPtr.Zero)
        {
            SpeechdApi.SetDataMode(_connection, SpeechdApi.DataText);
            if (_missingReported) _log.Info("Self-voicing: the speech service answers again.");
            _missingReported = false;
            SetAvailability(SpeechAvailability.Available);
            return true;
        }
        _nextTry = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        if (!_missingReported)
            _log.Error($"Self-voicing: no speech service answered ({OneLine(why ?? "no reason given")}); what it says goes to the log only. "
                       + "It speaks through speech-dispatcher (Debian's speech-dispatcher package).");
        _missingReported = true;
        SetAvailability(SpeechAvailability.NotAvailable);
        return false;
    }

    /// <summary>The connection failed under a call: the service ended or went away.</summary>
    private void Lost()
    {
        SpeechdApi.Close(_connection);
        _connection = IntPtr.Zero;
        _nextTry = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        _missingReported = true;
        _log.Error("Self-voicing: the speech service stopped answering; what it says goes to the log only until it answers again.");
        SetAvailability(SpeechAvailability.NotAvailable);
    }

    private static unsafe string? TakeError(IntPtr error)
    {
        if (error == IntPtr.Zero) return null;
        var text = Marshal.PtrToStringUTF8(error);
        NativeMemory.Free((void*)error);
        return text;
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries)).Trim();

    private void SetAvailability(SpeechAvailability availability)
    {
        if (Interlocked.Exchange(ref _availability, (int)availability) != (int)availability) AvailabilityChanged?.Invoke();
    }

    /// <summary>Lets the worker finish what it holds and close the connection; a worker stuck in a call is left
    /// behind (it ends with the process) rather than waited for.</summary>
    public void Dispose()
    {
        Interrupt();
        _requests.Writer.TryComplete();
        _worker.Join(TimeSpan.FromSeconds(1));
    }
}
