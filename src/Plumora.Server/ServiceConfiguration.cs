using Microsoft.Extensions.Configuration;
using Plumora.Exchange;

namespace Plumora.Server;

/// <summary>Binds <see cref="ServiceOptions"/> from the environment and the command line; the command line wins.</summary>
public static class ServiceConfiguration
{
    public const string Usage = "Options: --store URL, --listen HOST:PORT, --certificate PATH, --registrations PER_SECOND, --registrations-overall PER_SECOND, --app-store-key PATH, --log-level Debug|Information|Warning, --claim DEVICE (its secret on standard input), --read-standby MILLISECONDS";

    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--store"] = nameof(ServiceOptions.Store),
        ["--listen"] = nameof(ServiceOptions.Listen),
        ["--certificate"] = nameof(ServiceOptions.Certificate),
        ["--registrations"] = nameof(ServiceOptions.Registrations),
        ["--registrations-overall"] = nameof(ServiceOptions.RegistrationsOverall),
        ["--app-store-key"] = nameof(ServiceOptions.AppStoreKey),
        ["--log-level"] = nameof(ServiceOptions.LogLevel),
        ["--claim"] = nameof(ServiceOptions.Claim),
        ["--read-standby"] = nameof(ServiceOptions.ReadStandby),
    };

    /// <summary>The app's own SQLite file: the store when none is named.</summary>
    public static string DefaultStore => "sqlite:" + UserFolders.DefaultStore;

    /// <summary>The options, or the one line that says what is wrong with them.</summary>
    public static (ServiceOptions? Options, string? Problem) Read(string[] args)
    {
        var unknown = args.Where((argument, i) => i % 2 == 0 && !Switches.ContainsKey(argument)).FirstOrDefault();
        if (unknown != null) return (null, $"Unknown option {unknown}. {Usage}");
        if (args.Length % 2 != 0) return (null, $"{args[^1]} needs a value. {Usage}");
        ServiceOptions options;
        try
        {
            var configuration = new ConfigurationBuilder()
                .AddInMemoryCollection(Defaults())
                .AddEnvironmentVariables(ServiceOptions.EnvironmentPrefix)
                .AddCommandLine(args, Switches)
                .Build();
            options = configuration.Get<ServiceOptions>(binder => binder.ErrorOnUnknownConfiguration = true) ?? new ServiceOptions();
        }
        catch (InvalidOperationException error)
        {
            // The binder names the key and the value it could not convert; the store's value is never among them, being text.
            return (null, $"{error.Message.Split('\n')[0]} {Usage}");
        }
        var problem = options.Problems().FirstOrDefault();
        return problem == null ? (options, null) : (null, problem);
    }

    /// <summary>The app's own SQLite file, and the service's files in the same data folder.</summary>
    private static Dictionary<string, string?> Defaults() => new(StringComparer.Ordinal)
    {
        [nameof(ServiceOptions.Store)] = DefaultStore,
        [nameof(ServiceOptions.Listen)] = "127.0.0.1:7443",
        [nameof(ServiceOptions.Certificate)] = Path.Combine(UserFolders.Data, "service.pfx"),
        [nameof(ServiceOptions.AppStoreKey)] = Path.Combine(UserFolders.Data, "appstore-key.pem"),
    };
}
