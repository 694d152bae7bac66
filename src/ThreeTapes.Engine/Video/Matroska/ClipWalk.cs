using static ThreeTapes.Engine.Video.Matroska.MatroskaIds;

namespace ThreeTapes.Engine.Video.Matroska;

/// <summary>A track as its TrackEntry describes it.</summary>
internal sealed class TrackFacts
{
    public ulong Number;
    public ulong Type;
    public string Codec = "";
    public ulong DefaultDurationNs;
    public ulong Width;
    public ulong Height;
    /// <summary>The Colour element's matrix and range codes (ITU-T H.273 numbering; 0 where the file leaves them out).</summary>
    public ulong Matrix = 2;
    public ulong Range;
}

/// <summary>What a track's blocks say about time, in timestamp units.</summary>
internal sealed class TrackTimes
{
    public long Blocks;
    public double FirstTicks = double.MaxValue;
    public double LastTicks = double.MinValue;
    public ulong? LastDurationTicks;

    public void Add(double ticks, ulong? durationTicks)
    {
        Blocks++;
        FirstTicks = Math.Min(FirstTicks, ticks);
        if (ticks < LastTicks) return;
        LastTicks = ticks;
        LastDurationTicks = durationTicks;
    }
}

/// <summary>
/// One walk over every element of a Matroska file, with an explicit stack and no recursion: each element's size is
/// checked against the element that holds it and against the file, elements that hold others are walked into at
/// most <see cref="ClipHeader.DeepestNesting"/> deep, and anything else (Void, CRC-32, elements it does not know) is
/// stepped over by its size wherever it stands. Block payloads are never read beyond their first bytes.
/// </summary>
internal sealed class ClipWalk(EbmlReader file)
{
    private readonly record struct Open(uint Id, long At, long End, bool Unsized);

    private readonly List<Open> _open = new();
    private TrackFacts? _track;
    private double _clusterTicks;
    private (ulong Track, double Ticks, ulong? Duration)? _groupBlock;

    public string DocType { get; private set; } = "";
    public ulong EbmlReadVersion { get; private set; } = 1;
    public ulong MaxIdLength { get; private set; } = 4;
    public ulong MaxSizeLength { get; private set; } = 8;
    public ulong DocTypeReadVersion { get; private set; } = 1;
    public int Segments { get; private set; }
    public bool HasInfo { get; private set; }
    public ulong Scale { get; private set; } = 1_000_000;
    public bool ScaleMalformed { get; private set; }
    public double? Duration { get; private set; }
    public bool DurationMalformed { get; private set; }
    public List<TrackFacts> Tracks { get; } = new();
    public Dictionary<ulong, TrackTimes> Times { get; } = new();

    /// <summary>Walks the whole file; null when its structure holds, otherwise the first thing wrong with it.</summary>
    public string? Run()
    {
        long at = 0;
        while (true)
        {
            var end = _open.Count > 0 ? _open[^1].End : file.Length;
            if (at >= end)
            {
                if (_open.Count == 0) return null;
                Close();
                continue;
            }
            if (file.ElementAt(at) is not { } element)
                return at + 12 > file.Length && _open.Count > 0 ? CutShort(at, null) : Damaged(at, "the bytes there are not an element");
            // An unsized cluster ends where the next element of its segment begins.
            if (_open.Count > 0 && _open[^1] is { Unsized: true, Id: Cluster } && IsSegmentChild(element.Id))
            {
                Close();
                continue;
            }
            long contentEnd;
            if (element.Size is not { } size)
            {
                if (element.Id is not (Segment or Cluster))
                    return Damaged(at, $"element {Name(element.Id)} has an unknown size, which only a segment or a cluster may have");
                contentEnd = end;
            }
            else
            {
                if (element.ContentAt > file.Length || size > file.Length - element.ContentAt) return CutShort(at, element);
                if (element.ContentAt > end || size > end - element.ContentAt)
                    return Damaged(at, $"element {Name(element.Id)} claims {size:N0} bytes, more than the {Name(_open[^1].Id)} holding it has left");
                contentEnd = element.ContentAt + size;
            }
            if (IsMaster(element.Id))
            {
                if (_open.Count >= ClipHeader.DeepestNesting)
                    return $"its elements are nested more than {ClipHeader.DeepestNesting} deep ({Name(element.Id)} at byte {at:N0}), which no clip needs; refused before it reaches the video decoder, whose reader such nesting can crash";
                Enter(element.Id);
                _open.Add(new Open(element.Id, at, contentEnd, element.Size is null));
                at = element.ContentAt;
                continue;
            }
            Leaf(element, contentEnd - element.ContentAt);
            at = contentEnd;
        }
    }

    private string CutShort(long at, EbmlElement? element) =>
        element is { Size: { } size }
            ? $"it is cut short: its {Name(element.Value.Id)} at byte {at:N0} claims {size:N0} bytes, but the file ends {file.Length - element.Value.ContentAt:N0} bytes later"
            : $"it is cut short: the file ends inside an element at byte {at:N0}";

    private static string Damaged(long at, string what) => $"it is damaged at byte {at:N0}: {what}";

    private uint Parent => _open.Count > 0 ? _open[^1].Id : 0;

    private void Enter(uint id)
    {
        switch (id)
        {
            case Segment when _open.Count == 0: Segments++; break;
            case Info: HasInfo = true; break;
            case TrackEntry when Parent == MatroskaIds.Tracks: _track = new TrackFacts(); break;
            case Cluster: _clusterTicks = 0; break;
            case BlockGroup when Parent == Cluster: _groupBlock = null; break;
        }
    }

    private void Close()
    {
        var closing = _open[^1];
        _open.RemoveAt(_open.Count - 1);
        switch (closing.Id)
        {
            case TrackEntry when _track is not null:
                if (_track.Number > 0) Tracks.Add(_track);
                _track = null;
                break;
            case BlockGroup when _groupBlock is { } block:
                TimesOf(block.Track).Add(block.Ticks, block.Duration);
                _groupBlock = null;
                break;
        }
    }

    private void Leaf(EbmlElement element, long size)
    {
        var at = element.ContentAt;
        switch ((Parent, element.Id))
        {
            case (Ebml, MatroskaIds.DocType): DocType = file.Text(at, size); break;
            case (Ebml, MatroskaIds.EbmlReadVersion): EbmlReadVersion = file.Unsigned(at, size); break;
            case (Ebml, EbmlMaxIdLength): MaxIdLength = file.Unsigned(at, size); break;
            case (Ebml, EbmlMaxSizeLength): MaxSizeLength = file.Unsigned(at, size); break;
            case (Ebml, MatroskaIds.DocTypeReadVersion): DocTypeReadVersion = file.Unsigned(at, size); break;
            case (Info, TimestampScale):
                ScaleMalformed = size is 0 or > 8;
                Scale = file.Unsigned(at, size);
                break;
            case (Info, MatroskaIds.Duration):
                Duration = file.Float(at, size);
                DurationMalformed = Duration is null;
                break;
            case (TrackEntry, TrackNumber) when _track is not null: _track.Number = file.Unsigned(at, size); break;
            case (TrackEntry, TrackType) when _track is not null: _track.Type = file.Unsigned(at, size); break;
            case (TrackEntry, CodecId) when _track is not null: _track.Codec = file.Text(at, size); break;
            case (TrackEntry, MatroskaIds.DefaultDuration) when _track is not null: _track.DefaultDurationNs = file.Unsigned(at, size); break;
            case (MatroskaIds.Video, PixelWidth) when _track is not null: _track.Width = file.Unsigned(at, size); break;
            case (MatroskaIds.Video, PixelHeight) when _track is not null: _track.Height = file.Unsigned(at, size); break;
            case (Colour, MatrixCoefficients) when _track is not null: _track.Matrix = file.Unsigned(at, size); break;
            case (Colour, MatroskaIds.Range) when _track is not null: _track.Range = file.Unsigned(at, size); break;
            case (Cluster, Timestamp): _clusterTicks = file.Unsigned(at, size); break;
            case (Cluster, SimpleBlock):
                if (BlockStart(at, size) is { } simple) TimesOf(simple.Track).Add(simple.Ticks, null);
                break;
            case (BlockGroup, Block):
                if (BlockStart(at, size) is { } block) _groupBlock = (block.Track, block.Ticks, _groupBlock?.Duration);
                break;
            case (BlockGroup, BlockDuration):
                var duration = file.Unsigned(at, size);
                _groupBlock = _groupBlock is { } known ? known with { Duration = duration } : (0, 0, duration);
                break;
        }
    }

    /// <summary>A block's track and time: its track number, then a signed 16-bit time from its cluster's.</summary>
    private (ulong Track, double Ticks)? BlockStart(long at, long size)
    {
        var position = at;
        if (file.VarInt(ref position, keepMarker: false) is not { } track || position + 2 > at + size) return null;
        var relative = System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian(file.Bytes(position, 2));
        return (track.Value, _clusterTicks + relative);
    }

    private TrackTimes TimesOf(ulong track) =>
        Times.TryGetValue(track, out var times) ? times : Times[track] = new TrackTimes();
}
