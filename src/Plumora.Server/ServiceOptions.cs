namespace Plumora.Server;

/// <summary>How a service process runs: its backend (holding the database credentials), where it listens, its certificate and write limit.</summary>
public sealed record ServiceOptions(string Backend)
{
    public string Address { get; init; } = "127.0.0.1";

    /// <summary>0: any free port.</summary>
    public int Port { get; init; }

    /// <summary>Where the self-signed certificate is kept across runs; null: a new one each run.</summary>
    public string? CertificatePath { get; init; }

    public double WritesPerSecond { get; init; } = 20;

    public double WriteBurst { get; init; } = 100;

    /// <summary>New devices per second from one network address, so one machine cannot mint devices by the thousand.</summary>
    public double RegistrationsPerSecond { get; init; } = 1;

    public double RegistrationBurst { get; init; } = 50;

    /// <summary>
    /// When set, collections' first loads and history pages go to a PostgreSQL standby whose replay lags at most
    /// this much (each read still sees every acknowledged commit); null: every read goes to the primary.
    /// </summary>
    public TimeSpan? StandbyLag { get; init; }
}
