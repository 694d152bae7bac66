namespace ThreeTapes.Engine.Tests;

public class RecordFileTests
{
    [Fact]
    public void RecordsReachTheFileWholeAndInOrderAcrossManyWrites()
    {
        var path = Path.Combine(Path.GetTempPath(), $"record-file-{Guid.NewGuid():N}.jsonl");
        try
        {
            // Text of one, two, three and four bytes a character, past several writes to the disk.
            var records = Enumerable.Range(0, 400).Select(i => $"{{\"n\":{i},\"text\":\"a é ✓ 😀 {i}\"}}").ToList();
            using (var file = new RecordFile(path))
            {
                foreach (var record in records.Take(200)) file.WriteLine(record);
                // A record given in pieces is one record.
                file.Write('{');
                file.Write("\"split\":");
                file.WriteLine("true}");
                foreach (var record in records.Skip(200)) file.WriteLine(record);
            }
            var expected = records.Take(200).Append("{\"split\":true}").Concat(records.Skip(200));
            Assert.Equal(expected, File.ReadAllLines(path));
        }
        finally { File.Delete(path); }
    }
}
