/*
 * Resolves each screenshot name against one folder, has the host write the picture there and
 * records the full path. ScreenshotStep reaches Take through the step context; when the host
 * cannot take screenshots, the call logs that once and returns, so the line still counts as done.
 * Otherwise the path must pass a check of its text, then one of links, before the host gets it.
 */
using ThreeTapes.Engine;
using ThreeTapes.Engine.Platform;

namespace ThreeTapes.Automation.Steps;

/// <summary>Where a script's screenshots go, and the ones it saved. Paths stay inside the folder.</summary>
internal sealed class ScreenshotFolder(string folder, GameRuntime runtime, IScriptHost host)
{
    private readonly string _folder = Path.GetFullPath(folder);
    private readonly List<string> _saved = new();
    private bool _saidNoScreenshots;

    public IReadOnlyList<string> Saved => _saved;

    public void Take(string file)
    {
        if (!host.CanTakeScreenshots)
        {
            if (!_saidNoScreenshots) runtime.Log.Info("No window: screenshot lines of the script save nothing.");
            _saidNoScreenshots = true;
            return;
        }
        var path = Path.GetFullPath(Path.Combine(_folder, file));
        // The separator matters: with /out/shots as the folder, "../shots-old/a.png" resolves to
        // /out/shots-old/a.png, which starts with /out/shots but not with /out/shots/.
        if (!path.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException($"screenshot \"{file}\" would be written outside the screenshots folder {_folder}");
        try
        {
            Directory.CreateDirectory(_folder);
            // The text stays inside; a link on the way (shots/etc -> /etc) must not take the picture elsewhere.
            if (!RealPath.IsInside(path, _folder))
                throw new InvalidOperationException($"screenshot {QuotedText.Of(file, runtime.Secrets)} would be written outside the screenshots folder {_folder} (a link on the way leads out of it)");
            // Subfolders wait for the link check, since creating them through a link would already
            // write elsewhere.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            host.TakeScreenshot(path);
        }
        catch (Exception e) when (FileProblem.IsAccessProblem(e))
        {
            throw new InvalidOperationException($"screenshot {QuotedText.Of(file, runtime.Secrets)} cannot be written ({FileProblem.Describe(e, path)})");
        }
        _saved.Add(path);
    }
}
