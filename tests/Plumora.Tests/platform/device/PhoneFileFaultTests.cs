/*
 * Checks that preferences, log, lock and analytics keep working when their path is blocked, and
 * that they name the problem without touching what is in the way. Arrange sets up a fault in a
 * temporary folder and returns a check; a test then uses the service, looks at its Problem text
 * and runs the check last. The remaining tests cover a damaged preferences file, a working one,
 * and a lock wanted by two windows.
 */
using Plumora.Platform;
using Plumora.Platform.Device;
using Plumora.Platform.Services;

namespace Plumora.Tests.Platform.Device;

/// <summary>What a user or another program may leave where the phone's own files go: the start goes on, nothing is deleted.</summary>
public sealed class PhoneFileFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("plumora-device-").FullName;

    /// <summary>
    /// The profiles folder does not exist yet: a test or Arrange creates it where needed, and one
    /// fault puts a file in its place.
    /// </summary>
    private string PreferencesPath => Path.Combine(_folder, "profiles", "maria.json");

    /// <summary>
    /// These names select the cases in Arrange. A new one needs its own case there, because an
    /// unknown name falls through to "parent is a file".
    /// </summary>
    public static TheoryData<string> Faults => new() { "folder", "dangling link", "temporary file is a folder", "parent is a file" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_preferences_path_that_is_no_usable_file_is_reported_with_its_path_and_kept_as_it_was(string fault)
    {
        var untouched = Arrange(fault);
        var reported = new List<string>();

        var preferences = new FilePreferences(PreferencesPath);
        // A problem found by the constructor comes before this handler is attached and shows in
        // Problem alone, which is why the count below may be zero or one.
        preferences.ProblemFound += reported.Add;
        var deviceId = DeviceIdentifier.LoadOrCreate(preferences);
        // Another write to the blocked path: the value must be readable afterwards from this
        // object, and no second report may follow.
        preferences.SetString("other", "value");

        Assert.Equal(deviceId, DeviceIdentifier.LoadOrCreate(preferences));
        Assert.Equal("value", preferences.GetString("other"));
        Assert.NotNull(preferences.Problem);
        Assert.Contains(PreferencesPath, preferences.Problem);
        AssertPlain(preferences.Problem);
        Assert.True(reported.Count <= 1);
        untouched();
    }

    /// <summary>
    /// Three files times three faults make nine cases; each file name also serves as the extension
    /// of the path under test.
    /// </summary>
    public static TheoryData<string, string> OtherFiles()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in new[] { "log", "lock", "analytics" })
        {
            foreach (var fault in new[] { "folder", "dangling link", "parent is a file" }) cases.Add(file, fault);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(OtherFiles))]
    public void A_log_lock_or_analytics_path_that_is_no_usable_file_lets_the_window_start_tells_why_with_its_path_and_is_kept(string file, string fault)
    {
        var path = Path.Combine(_folder, "profiles", "maria." + file);
        var untouched = Arrange(fault, path);

        // Each helper first asserts that its service still does its work despite the fault, then
        // hands back the problem it reported.
        var problem = file switch
        {
            "log" => Logged(path),
            "lock" => Locked(path),
            _ => Analysed(path),
        };

        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        AssertPlain(problem);
        // The wording depends on the fault, not on the file, so the three services must describe
        // the same obstacle alike.
        Assert.Contains(fault switch
        {
            "folder" => "it is a folder",
            "dangling link" => "which does not exist",
            _ => "is a file, not a folder",
        }, problem);
        untouched();
    }

    /// <summary>
    /// A line must still reach the log's memory when it cannot be written to the path.
    /// </summary>
    private static string? Logged(string path)
    {
        var log = new AppLog(path, toStandardError: false);
        log.Line("the window goes on");
        Assert.Contains("the window goes on", log.Lines);
        return log.Problem;
    }

    /// <summary>
    /// A lock file that cannot be used must not look like a second window, or the start would be
    /// refused. The problem is read before the lock is disposed.
    /// </summary>
    private static string? Locked(string path)
    {
        using var held = ProfileLock.Acquire(path);
        Assert.False(held.HeldElsewhere);
        return held.Problem;
    }

    /// <summary>
    /// The log here has no file of its own, so the problem returned comes from the analytics path;
    /// the event must still show up in the log.
    /// </summary>
    private static string? Analysed(string path)
    {
        var log = new AppLog(toStandardError: false);
        var analytics = new JsonLinesAnalytics(path, log, () => DateTime.UtcNow);
        analytics.LogEvent("rewardWatched");
        Assert.Contains("Analytics event: rewardWatched", log.Lines);
        return analytics.Problem;
    }

    /// <summary>Said in the app's own words: .NET's file errors quote the path they name.</summary>
    private static void AssertPlain(string problem) => Assert.DoesNotContain("'/", problem);

    [Fact]
    public void A_damaged_preferences_file_is_kept_as_a_copy_before_new_settings_replace_it()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PreferencesPath)!);
        // The text breaks off inside a string, so it cannot be parsed as JSON.
        File.WriteAllText(PreferencesPath, "{\"version0000004\": \"half a");

        var preferences = new FilePreferences(PreferencesPath);
        preferences.SetString("other", "value");

        // The rest of the copy's name is left open, but there must be exactly one copy, holding
        // the old text unchanged.
        var copy = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(PreferencesPath)!, "maria.json.damaged-*"));
        Assert.Equal("{\"version0000004\": \"half a", File.ReadAllText(copy));
        Assert.Contains(copy, preferences.Problem);
        // A new object has to read the value from disk, so this shows that saving works again
        // after the damage.
        Assert.Equal("value", new FilePreferences(PreferencesPath).GetString("other"));
    }

    [Fact]
    public void A_working_file_keeps_the_device_identifier_across_starts_and_reports_nothing()
    {
        var first = new FilePreferences(PreferencesPath);
        var deviceId = DeviceIdentifier.LoadOrCreate(first);

        // A second object on the same path plays the next start; it can know the identifier only
        // from the file.
        var next = new FilePreferences(PreferencesPath);
        Assert.Equal(deviceId, DeviceIdentifier.LoadOrCreate(next));
        Assert.Null(first.Problem);
        Assert.Null(next.Problem);
    }

    [Fact]
    public void A_second_window_on_a_profile_finds_it_locked_until_the_first_one_lets_go()
    {
        var path = Path.Combine(_folder, "profiles", "maria.lock");
        var first = ProfileLock.Acquire(path);
        Assert.False(first.HeldElsewhere);
        Assert.Null(first.Problem);
        Assert.True(ProfileLock.Acquire(path).HeldElsewhere);
        // Locks are told apart by path, so ana's is free while maria's is held.
        using (var other = ProfileLock.Acquire(Path.Combine(_folder, "profiles", "ana.lock")))
        {
            Assert.False(other.HeldElsewhere);
        }

        // Letting go is what frees the profile: the same path was refused a moment ago and must be
        // granted now.
        first.Dispose();
        using var again = ProfileLock.Acquire(path);
        Assert.False(again.HeldElsewhere);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Puts the fault in place; gives the check that it is still there, unchanged.</summary>
    private Action Arrange(string fault) => Arrange(fault, PreferencesPath);

    /// <summary>
    /// Call it before the service under test opens the path. The action it returns compares the
    /// obstacle with what was put there, so it belongs at the end of the test.
    /// </summary>
    private Action Arrange(string fault, string path)
    {
        var profiles = Path.GetDirectoryName(path)!;
        switch (fault)
        {
            case "folder":
                Directory.CreateDirectory(path);
                // A file inside makes it visible if the folder is emptied or replaced.
                File.WriteAllText(Path.Combine(path, "keep.txt"), "mine");
                return () => Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "keep.txt")));
            case "dangling link":
                Directory.CreateDirectory(profiles);
                // The "elsewhere" folder is not created, so the link leads nowhere. The check
                // wants the link kept and also nothing written through it to the target.
                var target = Path.Combine(_folder, "elsewhere", Path.GetFileName(path));
                File.CreateSymbolicLink(path, target);
                return () =>
                {
                    Assert.Equal(target, new FileInfo(path).LinkTarget);
                    Assert.False(File.Exists(target));
                };
            case "temporary file is a folder":
                // Just the name with ".tmp" is blocked; the settings file itself is well formed
                // and already holds an identifier, which must survive the failed saving.
                Directory.CreateDirectory(path + ".tmp");
                File.WriteAllText(path, """{"plumora.deviceIdentifier":"0123456789abcdef0123456789abcdef"}""");
                return () =>
                {
                    Assert.True(Directory.Exists(path + ".tmp"));
                    Assert.Equal("""{"plumora.deviceIdentifier":"0123456789abcdef0123456789abcdef"}""", File.ReadAllText(path));
                };
            default:
                // A plain file takes the place of the profiles folder, so nothing can be created
                // below it.
                File.WriteAllText(profiles, "not a folder");
                return () => Assert.Equal("not a folder", File.ReadAllText(profiles));
        }
    }
}
