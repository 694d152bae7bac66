/*
 * Tests the speech output twice: against a private service that records what it is told to speak,
 * and against a socket path where nothing listens. Output builds the object under test on a log
 * whose lines are captured, so a test can check what was logged as well as what was spoken. Say
 * returns before its outcome is known, so the tests poll with WaitFor, or wait on the service,
 * before they assert.
 */
using ThreeTapes.Desktop.Speech;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Speech;
using ThreeTapes.Testing.Hosting;
using ThreeTapes.Testing.Speech;

namespace ThreeTapes.Desktop.Tests.Speech;

/// <summary>The speech-dispatcher output against a real service of the test's own, whose voice writes down
/// what it is given.</summary>
public sealed class SpeechDispatcherOutputTests
{
    private static (SpeechDispatcherOutput Output, CaptureLogSink Lines) Output(string socket)
    {
        var log = new Log(new Secrets());
        var lines = new CaptureLogSink();
        log.AddSink(lines);
        return (new SpeechDispatcherOutput(log, socket), lines);
    }

    private static void WaitFor(Func<bool> condition)
    {
        // Running out of the ten seconds is not reported here; the caller's own assertion on the
        // same state fails instead.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until) Thread.Sleep(20);
    }

    [SpeechServiceFact]
    public void WhatIsSaidReachesTheServiceInOrderAndAServiceThatDiesCostsOnlyTheSpeech()
    {
        using var service = new PrivateSpeechDispatcher();
        var (output, lines) = Output(service.Socket);
        using var _ = output;
        var changes = 0;
        // The handler may run on another thread than the test, hence Interlocked here and
        // Volatile.Read at the end.
        output.AvailabilityChanged += () => Interlocked.Increment(ref changes);
        Assert.Equal(SpeechAvailability.Unknown, output.Availability); // nothing asked of the service yet

        output.Say("Play, button");
        output.Say("Volume: 80%, slider");
        output.Say("Quit, button");
        Assert.Equal(["Play, button", "Volume: 80%, slider", "Quit, button"], service.WaitForSpoken(3));
        Assert.Equal(SpeechAvailability.Available, output.Availability);
        Assert.Empty(lines.Texts());

        service.Kill();
        output.Say("Settings, button");
        output.Say("Back, button");
        WaitFor(() => output.Availability == SpeechAvailability.NotAvailable);
        Assert.Equal(SpeechAvailability.NotAvailable, output.Availability);
        // Two texts follow the kill, but Assert.Single allows one error line, so the loss is
        // logged once and not per text.
        Assert.Contains("the speech service stopped answering", Assert.Single(lines.Texts(LogLevel.Error)));
        // Unknown to Available is the first change, Available to NotAvailable the second.
        Assert.Equal(2, Volatile.Read(ref changes));
    }

    [Fact]
    public void NoServiceGivesOneLineAndNotAvailable()
    {
        var folder = Directory.CreateTempSubdirectory("tt-no-speechd-").FullName;
        try
        {
            var (output, lines) = Output(Path.Combine(folder, "none.sock"));
            using var _ = output;
            for (var i = 0; i < 5; i++) output.Say($"Word {i}");
            WaitFor(() => output.Availability == SpeechAvailability.NotAvailable);
            output.Say("one more");
            output.Interrupt();
            // The using disposes the output again at the end of the block, so Dispose has to bear
            // a second call.
            output.Dispose(); // lets the worker finish what it holds
            Assert.Equal(SpeechAvailability.NotAvailable, output.Availability);
            Assert.Contains("Self-voicing: no speech service answered", Assert.Single(lines.Texts()));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
