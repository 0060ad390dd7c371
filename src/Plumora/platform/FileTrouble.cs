namespace Plumora.Platform;

/// <summary>Why a file the app keeps cannot be used, in plain words: what the user can put right. "It" is the file.</summary>
public static class FileTrouble
{
    // The error's own text is for the log; the user is told what is in the way.
    public static string Why(string path, Exception? error = null)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return "it is a folder";
        if (DanglingTarget(full) is { } target) return $"it links to {target}, which does not exist";
        for (var folder = Path.GetDirectoryName(full); folder != null; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(folder)) return $"{folder} is a file, not a folder";
        }
        return error is UnauthorizedAccessException
            ? "Plumora is not allowed to use it"
            : "it cannot be opened";
    }

    /// <summary>Whether the path is a link whose target is not there.</summary>
    public static bool LinksNowhere(string path) => DanglingTarget(Path.GetFullPath(path)) != null;

    private static string? DanglingTarget(string path)
    {
        var link = new FileInfo(path);
        if (link.LinkTarget == null) return null;
        try
        {
            return link.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } ? null : link.LinkTarget;
        }
        catch (IOException)
        {
            // A loop of links leads nowhere either.
            return link.LinkTarget;
        }
    }
}
