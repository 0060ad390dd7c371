using Plumora.Platform.DocDb;

namespace Plumora.Simulator;

/// <summary>What to simulate: which store, how many phones, and until when.</summary>
public sealed record SimulatorOptions
{
    public required string Store { get; init; }
    public int Phones { get; init; } = 8;

    /// <summary>Where the audit reads when <see cref="Store"/> is the service, which shows no phone the whole store: its backend.</summary>
    public string? AuditStore { get; init; }

    /// <summary>Stop once this many tasks have been credited; null: run for <see cref="Seconds"/>.</summary>
    public int? Tasks { get; init; }

    public double Seconds { get; init; } = 120;

    public int Seed { get; init; } = Environment.TickCount;

    /// <summary>Whole runs stop here at the latest, also when the task budget is not reached.</summary>
    public double MaxSeconds { get; init; } = 600;

    public const string Usage =
        "usage: Plumora.Simulator [--store URL] [--phones N] [--tasks M | --seconds S] [--seed N]\n" +
        "  --store URL   sqlite:PATH or a PostgreSQL connection string, as for the app (default: the app's own store),\n" +
        "                or the service's https:// URL (each phone then registers as a device of its own)\n" +
        "  --audit-store URL  the service's backend, which the audit reads when --store is the service\n" +
        "  --phones N    simulated phones, each the whole app on its own thread (default 8)\n" +
        "  --tasks M     stop once M tasks have been credited\n" +
        "  --seconds S   stop after S seconds (default 120)\n" +
        "  --seed N      seed of the phones' choices";

    public static SimulatorOptions Parse(string[] args)
    {
        string? store = null;
        string? auditStore = null;
        int phones = 8;
        int? tasks = null;
        double seconds = 120;
        int? seed = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--store": store = Value(); break;
                case "--audit-store": auditStore = Value(); break;
                case "--phones": phones = PositiveInt(Value(), "--phones"); break;
                case "--tasks": tasks = PositiveInt(Value(), "--tasks"); break;
                case "--seconds":
                    seconds = double.TryParse(Value(), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0
                        ? s : throw new ArgumentException("--seconds needs a positive number.");
                    break;
                case "--seed": seed = int.TryParse(Value(), out var n) ? n : throw new ArgumentException("--seed needs a whole number."); break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        return new SimulatorOptions
        {
            Store = store ?? "sqlite:" + DocumentDatabase.DefaultSqlitePath(),
            AuditStore = auditStore,
            Phones = phones,
            Tasks = tasks,
            Seconds = seconds,
            Seed = seed ?? Environment.TickCount,
        };
    }

    private static int PositiveInt(string text, string option) =>
        int.TryParse(text, out var value) && value > 0 ? value : throw new ArgumentException($"{option} needs a positive whole number.");
}
