namespace Plumora.Platform.Device;

/// <summary>
/// Held while a window runs on a profile, so a second window on it does not write the same preferences.
/// The operating system lets go of it when the process ends, however it ends; the file itself stays.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    // Windows reports a held file as a sharing violation; Unix as the lock call's EWOULDBLOCK.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int WouldBlock = 11;

    private readonly FileStream? _file;

    private ProfileLock(FileStream? file, bool heldElsewhere, string? problem)
    {
        _file = file;
        HeldElsewhere = heldElsewhere;
        Problem = problem;
    }

    /// <summary>Another window holds the profile.</summary>
    public bool HeldElsewhere { get; }

    /// <summary>Why no lock could be taken at all (the path is a folder, say); the window then runs without one.</summary>
    public string? Problem { get; }

    /// <summary>Takes the lock; never throws, and leaves whatever is at the path as it is.</summary>
    public static ProfileLock Acquire(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), false, null);
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock)
        {
            return new ProfileLock(null, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ProfileLock(null, false,
                $"The profile can't be locked with {path}: {FileTrouble.Why(path, e)}. A second window on this profile would not be noticed.");
        }
    }

    public void Dispose() => _file?.Dispose();
}
