using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Video;

/// <summary>Asks libVLC, on its worker, what a clip file holds: the same header read the player makes before it
/// prepares a clip (<see cref="ClipHeaderReader"/>).</summary>
public sealed class VlcClipProbe : IClipProbe
{
    public (ClipFacts? Facts, string? Problem) Probe(string clipPath)
    {
        (ClipFacts? Facts, string? Problem) answer = (null, "libVLC did not answer");
        var work = VlcWorker.Shared.Run(() =>
        {
            var library = VlcLibrary.Instance;
            if (library is null)
            {
                answer = (null, VlcLibrary.Failure ?? "libVLC is not available");
                return;
            }
            answer = ClipHeaderReader.Read(library, clipPath) is { } facts ? (facts, null) : (null, ClipHeaderReader.NoVideo);
        });
        try
        {
            if (!work.Wait(ClipHeaderReader.Timeout + TimeSpan.FromSeconds(5))) return (null, "libVLC did not answer in time");
        }
        catch (AggregateException e) { return (null, e.InnerException?.Message ?? e.Message); }
        return answer;
    }
}
