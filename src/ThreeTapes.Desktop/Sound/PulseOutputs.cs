namespace ThreeTapes.Desktop.Sound;

/// <summary>A clip's outputs on a PulseAudio server (the user's own, or the one named): a <see cref="PulseStream"/> on
/// the server's current connection, made anew when the server died or another one answers on its socket.</summary>
internal sealed class PulseOutputs(string? server) : ISoundOutputs
{
    public ISoundOutput? Keep(ISoundOutput? current, SoundFeed feed, out string? line)
    {
        line = null;
        var connection = PulseConnection.For(server, out var why);
        if (current is not null && (current is not PulseStream old || old.Connection != connection || old.IsDead))
        {
            // The stream went with its server (it died, or another one answers on its socket now).
            if (current is PulseStream { Connection.WasReady: true }) why = "the sound server went away";
            current.Dispose();
            current = null;
        }
        if (connection is null)
        {
            line = SoundStatus.NotHeard(why ?? "no sound server could be reached");
            return null;
        }
        if (current is not null) return current;
        if (connection.IsReady)
        {
            SoundStatus.Answered();
            return PulseStream.Open(connection, feed.Name, feed.Schedule, feed.PictureDelay, feed.Gain, feed.Rate, feed.Channels);
        }
        if (connection.IsUnanswered)
            line = SoundStatus.NotHeard($"the sound server did not answer within {PulseConnection.AnswerTimeout.TotalSeconds:0} s");
        return null;
    }
}
