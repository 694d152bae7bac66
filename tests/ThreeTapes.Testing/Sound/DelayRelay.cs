/*
 * Accepts connections on a loopback port, opens one to the target port for each, and runs two
 * pumps per pair, one in each direction. Within a pump, a reader stamps chunks with a due time and
 * queues them while a separate task writes them out, so the delay adds latency without slowing the
 * reading. Disposing cancels the token that the loops share and closes the sockets.
 */
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace ThreeTapes.Testing.Sound;

/// <summary>
/// A TCP relay on loopback that holds every chunk it reads for a fixed time before passing it on, each way: a
/// server that far away, as seen by whoever connects to <see cref="Port"/>.
/// </summary>
public sealed class DelayRelay : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reports once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly TimeSpan _delay;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Also the lock between the accept loop, which adds, and Dispose, which iterates.
    /// </summary>
    private readonly List<TcpClient> _clients = [];

    public DelayRelay(int targetPort, TimeSpan delay)
    {
        _targetPort = targetPort;
        _delay = delay;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var near = await _listener.AcceptTcpClientAsync(_stop.Token);
                var far = new TcpClient();
                // A refused connection drops only this pair; the loop goes on accepting.
                try { await far.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token); }
                catch (SocketException)
                {
                    near.Dispose();
                    far.Dispose();
                    continue;
                }
                // Turns off Nagle's algorithm, which could hold small chunks back beyond the set
                // delay.
                near.NoDelay = far.NoDelay = true;
                lock (_clients) _clients.AddRange([near, far]);
                _ = PumpAsync(near, far);
                _ = PumpAsync(far, near);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    /// <summary>Reads from one side and writes each chunk to the other once it is <see cref="_delay"/> old, in order.</summary>
    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var held = Channel.CreateUnbounded<(DateTime Due, byte[] Bytes)>();
        var writing = Task.Run(async () =>
        {
            try
            {
                var output = to.GetStream();
                await foreach (var (due, bytes) in held.Reader.ReadAllAsync(_stop.Token))
                {
                    // Waiting until the due time keeps delays from adding up: at 50 ms, chunks
                    // read at 0 and 10 ms leave at 50 and 60, not 50 and 100.
                    var wait = due - DateTime.UtcNow;
                    if (wait > TimeSpan.Zero) await Task.Delay(wait, _stop.Token);
                    await output.WriteAsync(bytes, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
            // Reached after the queue drains or a write fails, so the end of the stream follows
            // the held data.
            to.Close();
        });
        try
        {
            var input = from.GetStream();
            var buffer = new byte[65536];
            int read;
            // A read of 0 means the sender has closed. The range makes a copy, needed because the
            // buffer is reused while chunks wait.
            while ((read = await input.ReadAsync(buffer, _stop.Token)) > 0)
                held.Writer.TryWrite((DateTime.UtcNow + _delay, buffer[..read]));
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException) { }
        // Lets the writer finish the queued chunks and leave its loop; otherwise the await below
        // would last until Dispose.
        held.Writer.TryComplete();
        await writing;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var client in _clients) client.Dispose();
    }
}
