using System.Text.Json;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// The characters the fonts are rasterised for. Raylib bakes only the codepoints it is given, so this
/// starts with Latin-1, Latin Extended-A and the usual punctuation, adds every character found in the
/// game's data files, and grows when a text to draw (typed by a player, say) holds something new.
/// </summary>
public sealed class Glyphs
{
    private readonly SortedSet<int> _codepoints = new();

    public Glyphs()
    {
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0xFF);
        AddRange(0x100, 0x17F);
        AddRange(0x2010, 0x2027);
        AddRange(0x2030, 0x203A);
        foreach (var c in new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25A1, 0x25B6, 0x25CF, 0xFFFD })
            _codepoints.Add(c);
    }

    /// <summary>Bumped whenever a codepoint is added; fonts baked for an older version are rebuilt.</summary>
    public int Version { get; private set; }

    public int Count => _codepoints.Count;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    public int[] ToArray() => _codepoints.ToArray();

    /// <summary>Adds the characters of a text; true when any was new.</summary>
    public bool AddText(string text)
    {
        var added = false;
        for (var i = 0; i < text.Length; i++)
        {
            int codepoint;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            else if (char.IsSurrogate(text[i]) || char.IsControl(text[i])) continue;
            else codepoint = text[i];
            added |= _codepoints.Add(codepoint);
        }
        if (added) Version++;
        return added;
    }

    /// <summary>Adds every string found in the JSON files under a folder (scenes, story, dialogs).</summary>
    public void AddFromDataFiles(string folder)
    {
        if (!Directory.Exists(folder)) return;
        // A folder that cannot be listed is passed over: whatever loads from it reports it.
        var everywhereReadable = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true };
        foreach (var file in Directory.EnumerateFiles(folder, "*.json", everywhereReadable))
        {
            try
            {
                using var document = JsonDocument.Parse(Engine.Platform.BoundedFile.ReadText(file, Engine.Platform.BoundedFile.Content), Engine.Platform.ContentJson.DocumentOptions);
                AddStrings(document.RootElement);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                // A broken data file is reported by whatever loads it; here it only means fewer glyphs.
            }
        }
    }

    private void AddStrings(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String: AddText(element.GetString() ?? ""); break;
            case JsonValueKind.Array: foreach (var item in element.EnumerateArray()) AddStrings(item); break;
            case JsonValueKind.Object: foreach (var property in element.EnumerateObject()) AddStrings(property.Value); break;
        }
    }

    private void AddRange(int first, int last)
    {
        for (var c = first; c <= last; c++) _codepoints.Add(c);
    }
}
