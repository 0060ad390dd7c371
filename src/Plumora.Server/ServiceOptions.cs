using System.Net;
using Microsoft.Extensions.Logging;

namespace Plumora.Server;

/// <summary>
/// How a service process runs, bound from the command line (--store, --listen, --certificate, --registrations) and
/// the PLUMORA_SERVER_* environment variables. <see cref="Store"/> holds the database credentials and is never printed.
/// </summary>
public sealed class ServiceOptions
{
    public const string EnvironmentPrefix = "PLUMORA_SERVER_";

    /// <summary>The database: sqlite:PATH or PostgreSQL, one host or a primary and its standbys ("Host=a:5432,b:5432;...").</summary>
    public string Store { get; set; } = "";

    /// <summary>HOST:PORT; port 0 takes any free port.</summary>
    public string Listen { get; set; } = "127.0.0.1:0";

    /// <summary>Where the self-signed certificate is kept across runs; null: a new one each run.</summary>
    public string? Certificate { get; set; }

    /// <summary>New devices a second from one network address, so one machine cannot mint devices by the thousand.</summary>
    public double Registrations { get; set; } = 1;

    public double RegistrationBurst { get; set; } = 50;

    /// <summary>New devices a second from all addresses together.</summary>
    public double RegistrationsOverall { get; set; } = 20;

    public double RegistrationsOverallBurst { get; set; } = 100;

    public double WritesPerSecond { get; set; } = 20;

    public double WriteBurst { get; set; } = 100;

    /// <summary>Reads (get, fields, list, find, query) a second from one device.</summary>
    public double ReadsPerSecond { get; set; } = 50;

    public double ReadBurst { get; set; } = 200;

    /// <summary>Feeds a device may open a second; a phone follows four collections and reconnects after a drop.</summary>
    public double ListensPerSecond { get; set; } = 1;

    public double ListenBurst { get; set; } = 10;

    /// <summary>The key the simulated app store signs receipts with, kept across runs; null: a new one each run.</summary>
    public string? AppStoreKey { get; set; }

    /// <summary>The least level the console shows: Debug adds each call turned away for its rate.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>A device to register for its owner, its secret read from standard input; the service then exits instead of serving.</summary>
    public string? Claim { get; set; }

    /// <summary>
    /// Milliseconds a PostgreSQL standby's replay may lag for collections' first loads and history pages to be read
    /// from it (each read still sees every acknowledged commit); null: every read goes to the primary.
    /// </summary>
    public int? ReadStandby { get; set; }

    public TimeSpan? StandbyLag => ReadStandby is { } milliseconds ? TimeSpan.FromMilliseconds(milliseconds) : null;

    public IPEndPoint Endpoint => IPEndPoint.Parse(Listen);

    /// <summary>One address stands for many phones behind it (a carrier's gateway, or a benchmark on loopback).</summary>
    public double EffectiveRegistrationBurst => Math.Max(RegistrationBurst, Registrations);

    public double EffectiveOverallBurst => Math.Max(RegistrationsOverallBurst, RegistrationsOverall);

    /// <summary>What is wrong with these options, in one line each; empty when they can be used.</summary>
    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(Store)) yield return "--store takes sqlite:PATH or a PostgreSQL connection string";
        if (!IPEndPoint.TryParse(Listen, out _) || !Listen.Contains(':', StringComparison.Ordinal)) yield return $"--listen takes HOST:PORT with an IP address, not {Listen}";
        if (ReadStandby <= 0) yield return "--read-standby takes the most milliseconds a standby's replay may lag for it to serve reads";
        foreach (var (name, value) in new[]
        {
            ("--registrations", Registrations), ("RegistrationBurst", RegistrationBurst), ("--registrations-overall", RegistrationsOverall), ("RegistrationsOverallBurst", RegistrationsOverallBurst),
            ("WritesPerSecond", WritesPerSecond), ("WriteBurst", WriteBurst), ("ReadsPerSecond", ReadsPerSecond), ("ReadBurst", ReadBurst),
            ("ListensPerSecond", ListensPerSecond), ("ListenBurst", ListenBurst),
        })
        {
            if (!(value > 0) || !double.IsFinite(value)) yield return $"{name} takes a positive number";
        }
    }
}
