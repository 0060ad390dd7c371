/*
 * Checks the simulator's command line in memory, with two string writers standing in for standard
 * output and standard error. The tests either run it and check the exit code and both writers, or
 * only parse arguments and compare the resulting options. xUnit creates a new instance for each
 * case, so the writers start empty every time.
 */
using Plumora.Simulator;

namespace Plumora.Tests.Tools;

public sealed class SimulatorCommandLineTests : IDisposable
{
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose()
    {
        _output.Dispose();
        _error.Dispose();
    }

    private SimulatorCommandLine CommandLine() => new(_output, _error);

    /// <summary>
    /// Each row is split at spaces, so "--seconds 1,5" arrives as two arguments and the comma must
    /// not pass as a decimal point. The connection-string rows put a password after a misspelled
    /// option, after the wrong option and after none.
    /// </summary>
    [Theory]
    [InlineData("--phones", "Required argument missing for option: '--phones'.")]
    [InlineData("--tasks 3 --seconds", "Required argument missing for option: '--seconds'.")]
    [InlineData("--phones 0", "--phones needs a positive whole number.")]
    [InlineData("--tasks many", "--tasks needs a positive whole number.")]
    [InlineData("--seconds 1,5", "--seconds needs a positive number.")]
    [InlineData("--seconds -2", "--seconds needs a positive number.")]
    [InlineData("--seed 1.5", "--seed needs a whole number.")]
    [InlineData("--phones 3 --phones 4", "Option '--phones' expects a single argument but 2 were provided.")]
    [InlineData("--stor Host=db;Password=hunter2", "Unknown option --stor.")]
    [InlineData("--phones Host=db;Password=hunter2", "--phones needs a positive whole number.")]
    [InlineData("Host=db;Password=hunter2", "A value was given where no option takes one.")]
    public async Task A_bad_or_missing_value_is_refused_with_its_reason_before_any_phone_starts(string commandLine, string reason)
    {
        var exitCode = await CommandLine().RunAsync(commandLine.Split(' '));

        Assert.Equal(SimulatorCommandLine.Refused, exitCode);
        Assert.Contains(reason, _error.ToString());
        Assert.Contains("--help", _error.ToString());
        // The reason may name the option but must not echo the value, which could hold a password.
        Assert.DoesNotContain("hunter2", _error.ToString());
        Assert.Equal("", _output.ToString());
    }

    [Fact]
    public async Task Help_lists_every_option_with_its_default()
    {
        var exitCode = await CommandLine().RunAsync(["--help"]);

        Assert.Equal(0, exitCode);
        var help = _output.ToString();
        // Only phones and seconds are checked for a default value here.
        foreach (var option in new[] { "--store <URL>", "--phones <N>", "[default: 8]", "--tasks <M>", "--seconds <S>", "[default: 120]", "--seed <N>" })
        {
            Assert.Contains(option, help);
        }
        Assert.Equal("", _error.ToString());
    }

    [Fact]
    public void Given_values_are_read_as_written_and_missing_ones_take_their_defaults()
    {
        var commandLine = CommandLine();
        // A negative seed is valid, unlike a negative number of seconds.
        var given = commandLine.Parse(["--store", "sqlite:/tmp/sim.db", "--phones", "3", "--tasks", "5", "--seconds", "1.5", "--seed", "-4"]);
        var none = commandLine.Parse([]);

        Assert.Empty(given.Errors);
        Assert.Equal(new SimulatorOptions { Store = "sqlite:/tmp/sim.db", Phones = 3, Tasks = 5, Seconds = 1.5, Seed = -4 }, commandLine.Options(given));
        var defaults = commandLine.Options(none);
        // Tasks stays null when not given, so no count is made up.
        Assert.Equal((8, null, 120.0), (defaults.Phones, defaults.Tasks, defaults.Seconds));
        // Only the scheme and file name are compared, leaving the folder between them free.
        Assert.StartsWith("sqlite:", defaults.Store);
        Assert.EndsWith("store.db", defaults.Store);
    }
}
