/*
 * Turns the benchmark program's arguments into a BenchOptions or a ChildOptions and hands it to
 * the matching delegate, or refuses them with exit code 2. The constructor wires the option fields
 * into a root command and a hidden child command; RunAsync parses, refuses if there is a parse
 * error, and otherwise lets the library invoke the chosen action. Custom parsers each check one
 * option's text and report through AddError, while MeasureAsync checks what depends on several
 * options and the environment. Whatever a parser returns beside an error goes unread, because
 * RunAsync refuses before an action asks for it.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Npgsql;

namespace Plumora.Bench;

/// <summary>The benchmarks' command line: its options, --help, and a refusal that names the bad or missing value.</summary>
public sealed class BenchCommandLine
{
    /// <summary>
    /// Returned both for a parse error and for a missing PostgreSQL server, before either delegate
    /// runs. ChildProcess takes a non-zero code as failure and puts the child's error text in its
    /// exception.
    /// </summary>
    private const int Refused = 2;
    private const string PostgresVariable = "PLUMORA_TEST_POSTGRES";

    /// <summary>
    /// Matched exactly, case included. BenchStore.CreateAsync treats whatever is not "sqlite" as
    /// PostgreSQL, so a misspelt name has to be stopped here.
    /// </summary>
    private static readonly string[] BackendNames = ["sqlite", "postgres"];
    /// <summary>
    /// BenchOptions compares "window", "service" and "standby" as literal strings, so renaming one
    /// of them means changing both places.
    /// </summary>
    private static readonly string[] FigureNames = ["pool", "apply", "memory", "growth", "start", "like", "prune", "throughput", "arrival", "arrival-listener", "idle", "service-bytes", "window", "service", "standby"];

    private readonly Func<BenchOptions, Task<int>> _run;
    private readonly Func<ChildOptions, Task<int>> _child;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly RootCommand _command;

    private readonly Option<string> _postgres = new("--postgres")
    {
        HelpName = "CONNECTION",
        Description = $"a PostgreSQL server where databases may be created (default: ${PostgresVariable})",
        CustomParser = ConnectionString,
    };

    /// <summary>
    /// There is no default factory: null means the option was not given, and Options then chooses
    /// by whether a server is known.
    /// </summary>
    private readonly Option<IReadOnlyList<string>?> _backends = new("--backends")
    {
        HelpName = "sqlite,postgres",
        Description = "backends to measure (default: both with a PostgreSQL server, else sqlite)",
        CustomParser = result => Names(result, "--backends", BackendNames),
    };

    /// <summary>
    /// Null when not given, which makes BenchOptions.Runs true for each name but keeps Window,
    /// Service and Standby false, since those three ask for a set that contains them.
    /// </summary>
    private readonly Option<IReadOnlyList<string>?> _only = new("--only")
    {
        HelpName = string.Join(',', FigureNames),
        Description = "figures to measure (default: all but window, service and standby, which run only when named: one needs a display, the others PostgreSQL and many processes; standby starts servers of its own)",
        CustomParser = result => Names(result, "--only", FigureNames),
    };

    private readonly Option<bool> _quick = new("--quick")
    {
        Description = "small sizes, for a smoke run",
    };

    private readonly Option<IReadOnlyList<int>> _phones = new("--phones")
    {
        HelpName = "16,64",
        Description = "phones of each throughput and feed arrival figure",
        DefaultValueFactory = _ => [16, 64],
        CustomParser = result => Counts(result, "--phones"),
    };

    private readonly Option<double> _windowMinutes = new("--window-minutes")
    {
        HelpName = "M",
        Description = "minutes on the earn screen for the window's memory figure",
        DefaultValueFactory = _ => 5,
        CustomParser = Minutes,
    };

    /// <summary>
    /// Three states: true, false, or null when not given. A plain bool could not tell "off" from
    /// "not given".
    /// </summary>
    private readonly Option<bool?> _windowMsaa = new("--window-msaa")
    {
        HelpName = "on|off",
        Description = "multisampling of the window figures (default: as the app decides)",
        CustomParser = OnOrOff,
    };

    private readonly Argument<string> _childMode = new("mode") { Description = string.Join(", ", ChildRun.Modes) };
    private readonly Option<string> _childUser = new("--user") { DefaultValueFactory = _ => "benchuser" };
    private readonly Option<string> _childDevice = new("--device") { DefaultValueFactory = _ => "" };
    /// <summary>
    /// Shares its spelling with the root command's --rounds but belongs to the child command alone,
    /// with its own default. The two feed-idle modes read it as seconds.
    /// </summary>
    private readonly Option<int> _childRounds = new("--rounds") { DefaultValueFactory = _ => 1 };

    private readonly Option<int> _servicePhones = new("--service-phones")
    {
        HelpName = "N",
        Description = "phones of the service figure",
        DefaultValueFactory = _ => 1_000,
        CustomParser = result => Positive(result, "--service-phones"),
    };

    private readonly Option<IReadOnlyList<int>> _processes = new("--processes")
    {
        HelpName = "1,2,4",
        Description = "service processes of each stretch of the service figure (the fewest is the one the others are compared with; 0: the phones straight on PostgreSQL, which needs max_connections of 2,400)",
        DefaultValueFactory = _ => [1, 2, 4],
        CustomParser = Processes,
    };

    private readonly Option<int> _servicePool = new("--service-pool")
    {
        HelpName = "N",
        Description = "connections each service process of the service figure may hold to PostgreSQL",
        DefaultValueFactory = _ => ServiceStretch.DefaultPool,
        CustomParser = result => Positive(result, "--service-pool"),
    };

    private readonly Option<double?> _quiet = new("--quiet")
    {
        HelpName = "CORES",
        Description = "before each stretch of the service figure, wait (up to an hour) until the machine keeps fewer cores than this busy; a stretch during which the rest of the machine kept as many busy is measured again",
        CustomParser = Cores,
    };

    private readonly Option<int> _serviceWarmUp = new("--service-warm-up")
    {
        HelpName = "SECONDS",
        Description = "credits of each stretch of the service figure before it is measured (each service process compiles its paths anew, and with more processes each reaches its steady state later)",
        DefaultValueFactory = _ => 5,
        CustomParser = result => Positive(result, "--service-warm-up"),
    };

    private readonly Option<CoreLayout?> _pin = new("--pin")
    {
        HelpName = "SERVICE/POSTGRES/LOAD",
        Description = "the service figure's cores, as taskset lists (0-3/4-9/10-14): the service processes' (shared out evenly among the processes of the largest stretch), PostgreSQL's (a server on this machine whose processes may be pinned), and the bench's with its phones",
        CustomParser = Layout,
    };

    private readonly Option<int> _rounds = new("--rounds")
    {
        HelpName = "N",
        Description = "runs of the service figure, each of every stretch",
        DefaultValueFactory = _ => 3,
        CustomParser = result => Positive(result, "--rounds"),
    };

    public BenchCommandLine(Func<BenchOptions, Task<int>> run, Func<ChildOptions, Task<int>> child, TextWriter output, TextWriter error)
    {
        _run = run;
        _child = child;
        _output = output;
        _error = error;
        _command = new RootCommand("Store and window benchmarks: every figure a ratio against a baseline measured in the same run.")
        {
            _postgres, _backends, _only, _quick, _phones, _windowMinutes, _windowMsaa, _servicePhones, _processes, _servicePool, _serviceWarmUp, _pin, _quiet, _rounds,
        };
        // Options is called inside the action, so values are read only after RunAsync has found no
        // parse errors.
        _command.SetAction((parse, _) => MeasureAsync(Options(parse)));
        // Makes an unknown mode a parse error. The switch in ChildRun has no default case, so such
        // a mode would otherwise end with code 0 and no figures.
        _childMode.AcceptOnlyFromAmong(ChildRun.Modes);
        // One measurement in a fresh process, started by the benchmarks themselves.
        var childCommand = new Command("child") { Hidden = true };
        // ChildProcess.Run spells out the command word, the mode and the three options as text, so
        // a rename here has to be repeated there.
        childCommand.Arguments.Add(_childMode);
        childCommand.Options.Add(_childUser);
        childCommand.Options.Add(_childDevice);
        childCommand.Options.Add(_childRounds);
        // The store is read from standard input only when this action runs, so a refused child
        // command line never waits for input.
        childCommand.SetAction((parse, _) => _child(new ChildOptions(parse.GetValue(_childMode)!, ReadChildStore(),
            parse.GetValue(_childUser)!, parse.GetValue(_childDevice)!, parse.GetValue(_childRounds))));
        _command.Subcommands.Add(childCommand);
    }

    public async Task<int> RunAsync(IReadOnlyList<string> args)
    {
        var parse = _command.Parse(args);
        if (parse.Errors.Count > 0)
        {
            return Refuse(Reasons(parse));
        }
        // Help goes to the writers the constructor was given; the exit code is the one the invoked
        // action returns.
        return await parse.InvokeAsync(new InvocationConfiguration { Output = _output, Error = _error });
    }

    /// <summary>
    /// Checked here and not in a parser because the server may come from the environment. Defaulted
    /// backends cannot trip it, as they include postgres only when a server is known; naming
    /// postgres, or the service figure, without one does.
    /// </summary>
    private Task<int> MeasureAsync(BenchOptions options) =>
        (options.Backends.Contains("postgres") || options.Service) && options.Postgres == null
            ? Task.FromResult(Refuse([$"The PostgreSQL runs need --postgres CONNECTION or ${PostgresVariable}."]))
            : _run(options);

    private int Refuse(IEnumerable<string> reasons)
    {
        foreach (var reason in reasons)
        {
            _error.WriteLine(reason);
        }
        _error.WriteLine("Plumora.Bench --help lists the options.");
        return Refused;
    }

    private BenchOptions Options(ParseResult parse)
    {
        var postgres = Server(parse.GetValue(_postgres));
        // An explicit list wins even when a server is known: --backends sqlite skips PostgreSQL.
        var backends = parse.GetValue(_backends) ?? (postgres != null ? BackendNames : ["sqlite"]);
        var only = parse.GetValue(_only)?.ToHashSet();
        // Sets the init properties from the options too, so the defaults written in BenchOptions
        // have no effect on this path. To change what a plain run uses, change the option's
        // DefaultValueFactory.
        return new BenchOptions(postgres, backends, only, parse.GetValue(_quick), parse.GetValue(_phones)!, parse.GetValue(_windowMinutes), parse.GetValue(_windowMsaa))
        {
            ServicePhones = parse.GetValue(_servicePhones),
            Processes = parse.GetValue(_processes)!,
            ServicePool = parse.GetValue(_servicePool),
            Cores = parse.GetValue(_pin),
            QuietBelow = parse.GetValue(_quiet),
            ServiceWarmUp = TimeSpan.FromSeconds(parse.GetValue(_serviceWarmUp)),
            Rounds = parse.GetValue(_rounds),
        };
    }

    // The parent hands the store to its child on standard input: a connection string carries its password.
    private static string ReadChildStore() =>
        Console.ReadLine() is { Length: > 0 } store ? store : throw new InvalidOperationException("No store was given on standard input.");

    /// <summary>
    /// An explicit --postgres wins over the environment variable. The variable's text does not pass
    /// through the ConnectionString parser.
    /// </summary>
    private static string? Server(string? given) => given ?? Environment.GetEnvironmentVariable(PostgresVariable);

    /// <summary>
    /// Why the command line is refused. A stray value may be a connection string after a misspelt --postgres,
    /// so strays are named only when they look like options.
    /// </summary>
    private static IEnumerable<string> Reasons(ParseResult parse)
    {
        // With no stray tokens the messages are those of the parsers and the library. With strays
        // those messages are dropped, because the library's own would quote the stray text.
        if (parse.UnmatchedTokens.Count == 0)
        {
            return parse.Errors.Select(error => error.Message);
        }
        var options = parse.UnmatchedTokens.Where(token => token.StartsWith('-')).Select(token => $"Unknown option {token}.").ToList();
        return options.Count > 0 ? options : ["A value was given where no option takes one."];
    }

    private static string? ConnectionString(ArgumentResult result)
    {
        try
        {
            // Checks only that the keywords and values can be parsed; no connection is opened. The
            // result is the builder's normalised text, not the text as typed.
            return new NpgsqlConnectionStringBuilder(result.Tokens[0].Value).ConnectionString;
        }
        catch (ArgumentException)
        {
            result.AddError("--postgres needs a PostgreSQL connection string (Host=...;Username=...;Password=...;Database=...).");
            return null;
        }
    }

    private static string[]? Names(ArgumentResult result, string option, string[] known)
    {
        var names = result.Tokens[0].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // All is true for an empty array, so the length test is what refuses a lone comma.
        // "sqlite,,postgres" passes as two names. Repeats stay in the array, though Options folds
        // those of --only into a set.
        if (names.Length > 0 && names.All(known.Contains))
        {
            return names;
        }
        result.AddError($"{option} takes a comma-separated list of {string.Join(", ", known)}.");
        return null;
    }

    private static List<int> Counts(ArgumentResult result, string option)
    {
        // Text that is no integer, or is too large for an int, becomes 0 and fails the check
        // below: "16,,64" gives 16, 0, 64 and is refused. Order and repeats are kept.
        var counts = result.Tokens[0].Value.Split(',').Select(text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) ? count : 0).ToList();
        if (counts.All(count => count > 0))
        {
            return counts;
        }
        result.AddError($"{option} takes a comma-separated list of positive whole numbers.");
        return [];
    }

    private static List<int> Processes(ArgumentResult result)
    {
        // Zero is a legal count here, so unreadable text becomes -1 instead. "0,2" passes, "1,x"
        // gives 1, -1 and is refused, and "0" alone fails the Any test.
        var counts = result.Tokens[0].Value.Split(',').Select(text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) ? count : -1).ToList();
        if (counts.All(count => count >= 0) && counts.Any(count => count > 0))
        {
            return counts;
        }
        result.AddError("--processes takes a comma-separated list of whole numbers, one of them above 0.");
        return [];
    }

    private static double? Cores(ArgumentResult result)
    {
        // A number too large for a double, such as 1e999, parses to infinity instead of failing,
        // hence IsFinite; NaN already fails the comparison with 0. The invariant culture keeps the
        // decimal point the same on every machine.
        if (double.TryParse(result.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var cores) && cores > 0 && double.IsFinite(cores))
        {
            return cores;
        }
        result.AddError("--quiet needs a positive number of cores.");
        return null;
    }

    private static CoreLayout? Layout(ArgumentResult result)
    {
        // The rules for the three lists are CoreLayout.Parse's; a null from it becomes the refusal
        // below.
        if (CoreLayout.Parse(result.Tokens[0].Value) is { } layout)
        {
            return layout;
        }
        result.AddError($"--pin takes three taskset lists of this machine's cores (0 to {Environment.ProcessorCount - 1}) with no core in two of them, as SERVICE/POSTGRES/LOAD.");
        return null;
    }

    private static int Positive(ArgumentResult result, string option)
    {
        // Zero, negative numbers and values above int.MaxValue, such as 3000000000, are refused
        // alike.
        if (int.TryParse(result.Tokens[0].Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) && count > 0)
        {
            return count;
        }
        result.AddError($"{option} takes a positive whole number.");
        return 0;
    }

    private static double Minutes(ArgumentResult result)
    {
        // Fractions are allowed, so 0.5 is half a minute; zero, infinity and NaN are refused.
        if (double.TryParse(result.Tokens[0].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) && minutes > 0 && double.IsFinite(minutes))
        {
            return minutes;
        }
        result.AddError("--window-minutes needs a positive number.");
        return 0;
    }

    private static bool? OnOrOff(ArgumentResult result)
    {
        // Matched exactly, so "On" or "true" is refused.
        switch (result.Tokens[0].Value)
        {
            case "on": return true;
            case "off": return false;
            default:
                result.AddError("--window-msaa takes on or off.");
                return null;
        }
    }
}
