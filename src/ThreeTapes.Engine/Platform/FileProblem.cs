namespace ThreeTapes.Engine.Platform;

/// <summary>Why a file could not be read or written, in a few words for a one-line message.</summary>
public static class FileProblem
{
    public static bool IsAccessProblem(Exception e) => e is IOException or UnauthorizedAccessException;

    /// <summary>Why an existing path cannot be read, or null when it can: for files handed to native code (fonts,
    /// pictures, clips), which would only say that loading failed.</summary>
    public static string? WhyUnreadable(string path)
    {
        // A FIFO would block the open itself, and a device never ends: native loaders get regular files only.
        try
        {
            using var probe = BoundedFile.Open(path, long.MaxValue);
            return null;
        }
        catch (FileRefusedException e) { return e.Message; }
        catch (Exception e) when (IsAccessProblem(e)) { return Describe(e, path); }
    }

    public static string Describe(Exception e, string path)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        return e switch
        {
            UnauthorizedAccessException => "permission denied",
            // The assembly loader wraps the system's refusal in its own exception.
            _ when e.HResult == AccessDenied => "permission denied",
            FileNotFoundException or DirectoryNotFoundException => "not found",
            PathTooLongException => "the name is too long",
            _ => FirstLine(e.Message),
        };
    }

    private const int AccessDenied = unchecked((int)0x80070005);

    public static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
