using System.Diagnostics;
using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Engine.Tests;

/// <summary>The check made on a file once it is open, which holds when something else was put at the path after
/// the game looked at it: each handle here is opened directly, as if swapped in between.</summary>
public sealed class OpenFileCheckTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("open-check-").FullName;

    public static TheoryData<string, string?> Cases => new()
    {
        // what is open, and the refusal (null: read)
        { "a FIFO", "it is a FIFO (named pipe), not a regular file" },
        { "/dev/null", "it is a character device, not a regular file" },
        { "a sparse 2 MB file", "it is 2 MB, more than the 1 MB a file of this kind may be" },
        { "a small file", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnOpenFileIsReadOnlyWhenItIsARegularFileWithinTheBound(string what, string? refusal)
    {
        var path = what == "/dev/null" ? what : Path.Combine(_folder, "file");
        if (what == "a FIFO")
        {
            using var mkfifo = Process.Start("mkfifo", [path])!;
            mkfifo.WaitForExit();
        }
        if (what.EndsWith("file", StringComparison.Ordinal))
        {
            using var file = File.Create(path);
            file.SetLength(what.Contains("2 MB") ? 2 << 20 : 10);
        }
        // Read and write: a FIFO opened so does not wait for a writer.
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite);

        var refused = Record.Exception(() => BoundedFile.Check(handle, BoundedFile.Settings));

        Assert.Equal(refusal, refused?.Message);
        if (refused is not null) Assert.IsType<FileRefusedException>(refused);
    }

    public void Dispose() => Directory.Delete(_folder, true);
}
