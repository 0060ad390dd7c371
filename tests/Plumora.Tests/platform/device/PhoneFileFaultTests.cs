/*
 * Checks FilePreferences, DeviceIdentifier and ProfileLock against real files in a temporary
 * folder that belongs to one test case, as xUnit creates the class anew for each. Arrange puts a
 * fault at the preferences path and returns a check; the test then uses the preferences as a start
 * of the app would and runs that check last, to show that the user's files were left as they were.
 * The other tests cover a working file across two starts and a lock held by two windows in turn.
 */
using Plumora.Platform.Device;

namespace Plumora.Tests.Platform.Device;

/// <summary>What a user or another program may leave where the phone's own files go: the start goes on, nothing is deleted.</summary>
public sealed class PhoneFileFaultTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("plumora-device-").FullName;

    private string PreferencesPath => Path.Combine(_folder, "profiles", "maria.json");

    /// <summary>
    /// Each name selects a branch in Arrange, except the last, which falls to its default; a name
    /// without a branch of its own would silently run that same fault.
    /// </summary>
    public static TheoryData<string> Faults => new() { "folder", "dangling link", "temporary file is a folder", "parent is a file" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_preferences_path_that_is_no_usable_file_is_reported_with_its_path_and_kept_as_it_was(string fault)
    {
        // The fault must be in place before FilePreferences is created on the path.
        var untouched = Arrange(fault);
        var reported = new List<string>();

        var preferences = new FilePreferences(PreferencesPath);
        // Attached after the constructor, so a problem found there may not reach the list; that is
        // why the count may be 0 or 1 while Problem must be set.
        preferences.ProblemFound += reported.Add;
        var deviceId = DeviceIdentifier.LoadOrCreate(preferences);
        preferences.SetString("other", "value");

        // The identifier and the value must stay readable from this object although the path
        // cannot take the file.
        Assert.Equal(deviceId, DeviceIdentifier.LoadOrCreate(preferences));
        Assert.Equal("value", preferences.GetString("other"));
        Assert.NotNull(preferences.Problem);
        Assert.Contains(PreferencesPath, preferences.Problem);
        Assert.True(reported.Count <= 1);
        untouched();
    }

    [Fact]
    public void A_working_file_keeps_the_device_identifier_across_starts_and_reports_nothing()
    {
        var first = new FilePreferences(PreferencesPath);
        var deviceId = DeviceIdentifier.LoadOrCreate(first);

        // A second object on the same path plays the next start; nothing is flushed in between, so
        // the identifier must already be on disk.
        var next = new FilePreferences(PreferencesPath);
        Assert.Equal(deviceId, DeviceIdentifier.LoadOrCreate(next));
        Assert.Null(first.Problem);
        Assert.Null(next.Problem);
    }

    [Fact]
    public void A_second_window_on_a_profile_finds_it_locked_until_the_first_one_lets_go()
    {
        var path = Path.Combine(_folder, "profiles", "maria.lock");
        var first = ProfileLock.TryAcquire(path);
        Assert.NotNull(first);
        Assert.Null(ProfileLock.TryAcquire(path));
        // A lock covers one profile: another name can be taken while the first is held.
        using (var other = ProfileLock.TryAcquire(Path.Combine(_folder, "profiles", "ana.lock")))
        {
            Assert.NotNull(other);
        }

        first.Dispose();
        using var again = ProfileLock.TryAcquire(path);
        Assert.NotNull(again);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Puts the fault in place; gives the check that it is still there, unchanged.</summary>
    private Action Arrange(string fault)
    {
        var profiles = Path.GetDirectoryName(PreferencesPath)!;
        switch (fault)
        {
            case "folder":
                Directory.CreateDirectory(PreferencesPath);
                // A file inside keeps the folder from being empty, so replacing or clearing the
                // folder would be noticed.
                File.WriteAllText(Path.Combine(PreferencesPath, "keep.txt"), "mine");
                return () => Assert.Equal("mine", File.ReadAllText(Path.Combine(PreferencesPath, "keep.txt")));
            case "dangling link":
                Directory.CreateDirectory(profiles);
                var target = Path.Combine(_folder, "elsewhere", "maria.json");
                // The target's folder does not exist. The check wants the link itself kept and
                // nothing created where it points.
                File.CreateSymbolicLink(PreferencesPath, target);
                return () =>
                {
                    Assert.Equal(target, new FileInfo(PreferencesPath).LinkTarget);
                    Assert.False(File.Exists(target));
                };
            case "temporary file is a folder":
                Directory.CreateDirectory(PreferencesPath + ".tmp");
                File.WriteAllText(PreferencesPath, """{"plumora.deviceIdentifier":"0123456789abcdef0123456789abcdef"}""");
                return () =>
                {
                    Assert.True(Directory.Exists(PreferencesPath + ".tmp"));
                    Assert.Equal("""{"plumora.deviceIdentifier":"0123456789abcdef0123456789abcdef"}""", File.ReadAllText(PreferencesPath));
                };
            default:
                File.WriteAllText(profiles, "not a folder");
                return () => Assert.Equal("not a folder", File.ReadAllText(profiles));
        }
    }
}
