/*
 * Gives the numbers against which an element id read by EbmlReader.ElementAt can be compared, and
 * answers two questions about an id: whether it holds other elements, and whether it stands
 * directly in a segment. The constants name single ids, while the answers come from two private
 * tables that are filled once and then only read. A container needs an entry in the tables to be
 * recognised; a constant alone changes no answer.
 */
namespace ThreeTapes.Engine.Video.Matroska;

/// <summary>The element ids a clip's reading looks at, and every element that holds others (which the reading
/// walks into, so that its nesting is bounded wherever it stands).</summary>
internal static class MatroskaIds
{
    /// <summary>
    /// Ids keep the length marker of their first byte, as ElementAt reads them with keepMarker
    /// true. Here 0x1A has three leading zero bits, so the id is four bytes long; with the marker
    /// masked off it would read 0x0A45DFA3 and match nothing.
    /// </summary>
    public const uint Ebml = 0x1A45DFA3;
    public const uint EbmlReadVersion = 0x42F7;
    public const uint EbmlMaxIdLength = 0x42F2;
    public const uint EbmlMaxSizeLength = 0x42F3;
    public const uint DocType = 0x4282;
    public const uint DocTypeReadVersion = 0x4285;
    public const uint Segment = 0x18538067;
    public const uint Info = 0x1549A966;
    public const uint TimestampScale = 0x2AD7B1;
    public const uint Duration = 0x4489;
    public const uint Tracks = 0x1654AE6B;
    public const uint TrackEntry = 0xAE;
    public const uint TrackNumber = 0xD7;
    public const uint TrackType = 0x83;
    public const uint CodecId = 0x86;
    public const uint DefaultDuration = 0x23E383;
    public const uint Video = 0xE0;
    public const uint PixelWidth = 0xB0;
    public const uint PixelHeight = 0xBA;
    public const uint Colour = 0x55B0;
    public const uint MatrixCoefficients = 0x55B1;
    public const uint Range = 0x55B9;
    public const uint Cluster = 0x1F43B675;
    public const uint Timestamp = 0xE7;
    public const uint SimpleBlock = 0xA3;
    /// <summary>
    /// Counts as a master, unlike SimpleBlock, Block and BlockDuration, which hold values.
    /// </summary>
    public const uint BlockGroup = 0xA0;
    public const uint Block = 0xA1;
    public const uint BlockDuration = 0x9B;

    /// <summary>Elements that hold other elements, by name (for the messages).</summary>
    private static readonly Dictionary<uint, string> Masters = new()
    {
        [Ebml] = "EBML", [Segment] = "Segment", [0x114D9B74] = "SeekHead", [0x4DBB] = "Seek", [Info] = "Info",
        [0x6924] = "ChapterTranslate", [Tracks] = "Tracks", [TrackEntry] = "TrackEntry", [Video] = "Video",
        [0xE1] = "Audio", [Colour] = "Colour", [0x55D0] = "MasteringMetadata", [0x7670] = "Projection",
        [0xE2] = "TrackOperation", [0xE3] = "TrackCombinePlanes", [0xE4] = "TrackPlane", [0xE9] = "TrackJoinBlocks",
        [0x6D80] = "ContentEncodings", [0x6240] = "ContentEncoding", [0x5034] = "ContentCompression",
        [0x5035] = "ContentEncryption", [0x47E7] = "ContentEncAESSettings", [0x41E4] = "BlockAdditionMapping",
        [0x6624] = "TrackTranslate", [0x1C53BB6B] = "Cues", [0xBB] = "CuePoint", [0xB7] = "CueTrackPositions",
        [0xDB] = "CueReference", [0x1043A770] = "Chapters", [0x45B9] = "EditionEntry", [0xB6] = "ChapterAtom",
        [0x8F] = "ChapterTrack", [0x80] = "ChapterDisplay", [0x6944] = "ChapProcess", [0x6911] = "ChapProcessCommand",
        [0x4520] = "EditionDisplay", [0x1254C367] = "Tags", [0x7373] = "Tag", [0x63C0] = "Targets",
        [0x67C8] = "SimpleTag", [0x1941A469] = "Attachments", [0x61A7] = "AttachedFile", [Cluster] = "Cluster",
        [BlockGroup] = "BlockGroup", [0x75A1] = "BlockAdditions", [0xA6] = "BlockMore", [0x8E] = "Slices",
        [0xE8] = "TimeSlice", [0x5854] = "SilentTracks",
    };

    /// <summary>The elements a segment holds directly: one of them after an unsized cluster ends that cluster.</summary>
    private static readonly HashSet<uint> SegmentChildren =
        [0x114D9B74, Info, Tracks, 0x1C53BB6B, 0x1043A770, 0x1254C367, 0x1941A469, Cluster];

    /// <summary>
    /// An id missing from the table gives false, so an unknown container looks like a plain value:
    /// Video gives true, PixelWidth false.
    /// </summary>
    public static bool IsMaster(uint id) => Masters.ContainsKey(id);

    /// <summary>
    /// Cluster is in the set itself, so the next cluster also ends an unsized one; SimpleBlock and
    /// BlockGroup give false and stay inside it.
    /// </summary>
    public static bool IsSegmentChild(uint id) => SegmentChildren.Contains(id);

    /// <summary>
    /// Only masters have names here: PixelWidth comes out as "0xB0" although it has a constant.
    /// </summary>
    public static string Name(uint id) => Masters.TryGetValue(id, out var name) ? name : $"0x{id:X}";
}
