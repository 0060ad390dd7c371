/*
 * Turns command-line arguments into SimulatorOptions, runs the simulation and yields the exit
 * code. RunAsync parses first; on any error it prints the reasons and returns Refused without
 * invoking anything, otherwise the library invokes either its help or the action set in the
 * constructor. The action returns 0 when the audit is exact and no phone failed, else 1. The
 * custom parsers report bad values as parse errors, which is how they reach RunAsync.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Plumora.Exchange;

namespace Plumora.Simulator;

/// <summary>The simulator's command line: its options, --help, and a refusal that names the bad or missing value.</summary>
public sealed class SimulatorCommandLine
{
    /// <summary>Exit code of a refused command line; 1 stays the audit's "the store does not add up".</summary>
    public const int Refused = 2;

    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly RootCommand _command;

    /// <summary>
    /// Has no default value on purpose: null tells the action that the default store is meant, and
    /// that its folder may have to be made.
    /// </summary>
    private readonly Option<string> _store = new("--store")
    {
        HelpName = "URL",
        Description = "sqlite:PATH or a PostgreSQL connection string, as for the app (default: the app's own store), or the service's https:// URL (each phone then registers as a device of its own)",
    };

    private readonly Option<string> _auditStore = new("--audit-store")
    {
        HelpName = "URL",
        Description = "the service's backend, which the audit reads when --store is the service",
    };

    private readonly Option<int> _phones = new("--phones")
    {
        HelpName = "N",
        Description = "simulated phones, each the whole app on its own thread",
        DefaultValueFactory = _ => 8,
        CustomParser = result => PositiveWholeNumber(result, "--phones"),
    };

    /// <summary>
    /// Nullable, so that leaving it out stays null and the run ends by --seconds.
    /// </summary>
    private readonly Option<int?> _tasks = new("--tasks")
    {
        HelpName = "M",
        Description = "stop once M tasks have been credited",
        CustomParser = result => PositiveWholeNumber(result, "--tasks"),
    };

    private readonly Option<double> _seconds = new("--seconds")
    {
        HelpName = "S",
        Description = "stop after S seconds, unless --tasks is given",
        DefaultValueFactory = _ => 120,
        CustomParser = PositiveSeconds,
    };

    private readonly Option<int?> _seed = new("--seed")
    {
        HelpName = "N",
        Description = "seed of the phones' choices (default: a new one each run)",
        CustomParser = WholeNumber,
    };

    public SimulatorCommandLine(TextWriter output, TextWriter error)
    {
        _output = output;
        _error = error;
        _command = new RootCommand("Simulated phones, each the whole app headless, on one store; then an audit of every order and balance in it.")
        {
            _store, _auditStore, _phones, _tasks, _seconds, _seed,
        };
        _command.SetAction(async (parse, _) =>
        {
            // Only the default store's folder is made; a given store names a folder that is there.
            if (parse.GetValue(_store) == null) UserFolders.MakeDefaultStoreFolder();
            // Exact also covers the phones, so a phone that failed gives 1 even when the store
            // adds up.
            return (await Simulation.RunAsync(Options(parse), _output)).Exact ? 0 : 1;
        });
    }

    public ParseResult Parse(IReadOnlyList<string> args) => _command.Parse(args);

    /// <summary>
    /// MaxSeconds and Beside have no option and keep their defaults, 600 s and none. A missing seed
    /// is drawn from the tick count; the run prints it, so the same choices can be asked for again.
    /// </summary>
    public SimulatorOptions Options(ParseResult parse) => new()
    {
        Store = parse.GetValue(_store) ?? "sqlite:" + UserFolders.DefaultStore,
        AuditStore = parse.GetValue(_auditStore),
        Phones = parse.GetValue(_phones),
        Tasks = parse.GetValue(_tasks),
        Seconds = parse.GetValue(_seconds),
        Seed = parse.GetValue(_seed) ?? Environment.TickCount,
    };

    /// <summary>Runs the simulation, or shows the help, or refuses the command line with each reason.</summary>
    public async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var parse = Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Errors are written here and not left to the library, so that Reasons can hold back
            // stray values and the exit code is 2.
            foreach (var reason in Reasons(parse))
            {
                _error.WriteLine(reason);
            }
            _error.WriteLine("Plumora.Simulator --help lists the options.");
            return Refused;
        }
        return await parse.InvokeAsync(new InvocationConfiguration { Output = _output, Error = _error });
    }

    /// <summary>
    /// Why the command line is refused. A stray value may be a connection string after a misspelt --store,
    /// so strays are named only when they look like options.
    /// </summary>
    private static IEnumerable<string> Reasons(ParseResult parse)
    {
        // Without stray tokens the messages come from the parsers below or from the library, and
        // can be shown as they are.
        if (parse.UnmatchedTokens.Count == 0)
        {
            return parse.Errors.Select(error => error.Message);
        }
        // For "--stroe VALUE" both tokens are unmatched, but only --stroe is named. Other errors
        // are dropped in this case, since their text may quote the value.
        var options = parse.UnmatchedTokens.Where(token => token.StartsWith('-')).Select(token => $"Unknown option {token}.").ToList();
        // With only plain values left over, a general sentence still gives the user a reason.
        return options.Count > 0 ? options : ["A value was given where no option takes one."];
    }

    private static int PositiveWholeNumber(ArgumentResult result, string option)
    {
        // The invariant culture makes the result independent of the machine's language. "-3"
        // parses but fails the range check; "1.5", "5,000" and 2147483648, which overflows an int,
        // do not parse.
        if (int.TryParse(result.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0)
        {
            return value;
        }
        result.AddError($"{option} needs a positive whole number.");
        // Only a filler: the error just added makes RunAsync refuse before the value is used.
        return 0;
    }

    private static double PositiveSeconds(ArgumentResult result)
    {
        // The float style takes "1e3" as 1000 and also parses "NaN" and "Infinity". NaN fails the
        // comparison with 0, and IsFinite stops infinity, which TimeSpan.FromSeconds would throw
        // on.
        if (double.TryParse(result.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 && double.IsFinite(value))
        {
            return value;
        }
        result.AddError("--seconds needs a positive number.");
        return 0;
    }

    /// <summary>
    /// Zero and negative numbers are allowed, as Random takes any int for a seed.
    /// </summary>
    private static int? WholeNumber(ArgumentResult result)
    {
        if (int.TryParse(result.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }
        result.AddError("--seed needs a whole number.");
        return null;
    }
}
