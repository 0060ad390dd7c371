using System.Text.RegularExpressions;
using Npgsql;

namespace Plumora.DocDb.Open;

/// <summary>Reads store URLs: "sqlite:PATH" or a plain file path, PostgreSQL keyword strings and postgres:// URLs; hides passwords.</summary>
internal static partial class StoreUrl
{
    private const string SqlitePrefix = "sqlite:";
    private const string Hidden = "***";
    private const string RemotePrefix = "https://";
    private const string PinMarker = "#sha256=";

    // URL parameters as libpq names them, where Npgsql's keyword differs.
    private static readonly Dictionary<string, string> LibpqNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["user"] = "Username",
        ["dbname"] = "Database",
        ["application_name"] = "Application Name",
        ["connect_timeout"] = "Timeout",
    };

    /// <summary>"https://HOST:PORT#sha256=FINGERPRINT": the service, with the SHA-256 fingerprint of its certificate.</summary>
    public static bool IsRemote(string storeUrl, out Uri endpoint, out string fingerprint)
    {
        endpoint = null!;
        fingerprint = "";
        if (!storeUrl.StartsWith(RemotePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var pin = storeUrl.IndexOf(PinMarker, StringComparison.OrdinalIgnoreCase);
        var candidate = pin < 0 ? "" : storeUrl[(pin + PinMarker.Length)..].Replace(":", "", StringComparison.Ordinal);
        if (candidate.Length != 64 || !candidate.All(Uri.IsHexDigit) || !Uri.TryCreate(storeUrl[..pin], UriKind.Absolute, out var parsed))
        {
            throw new ArgumentException($"A service store URL is https://HOST:PORT#sha256=FINGERPRINT (64 hex digits): {storeUrl}", nameof(storeUrl));
        }
        endpoint = parsed;
        fingerprint = candidate;
        return true;
    }

    public static bool IsSqlite(string storeUrl, out string path)
    {
        if (storeUrl.StartsWith(SqlitePrefix, StringComparison.OrdinalIgnoreCase))
        {
            path = storeUrl[SqlitePrefix.Length..];
            return true;
        }
        path = IsPlainPath(storeUrl) ? storeUrl : "";
        return path.Length > 0;
    }

    // A keyword string always has "=", and a URL a scheme before its ":", so a text with neither is a file;
    // rooted and dot paths are files whatever they hold.
    private static bool IsPlainPath(string storeUrl) =>
        Path.IsPathRooted(storeUrl)
        || storeUrl.StartsWith('.')
        || (!storeUrl.Contains('=', StringComparison.Ordinal) && !Scheme().IsMatch(storeUrl));

    /// <summary>The Npgsql connection string for a keyword string or URL; errors never carry the password.</summary>
    public static NpgsqlConnectionStringBuilder ToPostgres(string storeUrl)
    {
        if (!IsUrl(storeUrl) && Scheme().Match(storeUrl) is { Success: true } scheme)
        {
            throw new ArgumentException($"Unknown kind of store \"{scheme.Value}\": {Redact(storeUrl)}", nameof(storeUrl));
        }
        try
        {
            return IsUrl(storeUrl) ? FromUrl(storeUrl) : new NpgsqlConnectionStringBuilder(storeUrl);
        }
        catch (Exception error) when (error is ArgumentException or FormatException or UriFormatException)
        {
            var reason = Scrub(error.Message, storeUrl);
            throw new ArgumentException($"Not a usable store URL ({reason}): {Redact(storeUrl)}", nameof(storeUrl));
        }
    }

    public static string Redact(string storeUrl)
    {
        if (IsSqlite(storeUrl, out _) || storeUrl.StartsWith(RemotePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return storeUrl;
        }
        var redacted = UrlScheme().IsMatch(storeUrl)
            ? UrlQueryPassword().Replace(UrlPassword().Replace(storeUrl, "${head}" + Hidden + "@"), "${head}" + Hidden)
            : Scheme().Match(storeUrl) is { Success: true } scheme
                ? scheme.Value + Hidden
                : KeywordPassword().Replace(storeUrl, "${head}" + Hidden);
        return Scrub(redacted, storeUrl);
    }

    private static bool IsUrl(string storeUrl) =>
        storeUrl.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || storeUrl.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    private static NpgsqlConnectionStringBuilder FromUrl(string storeUrl)
    {
        var uri = new Uri(storeUrl);
        var builder = new NpgsqlConnectionStringBuilder();
        if (uri.Host.Length > 0)
        {
            builder.Host = uri.DnsSafeHost;
        }
        if (!uri.IsDefaultPort && uri.Port > 0)
        {
            builder.Port = uri.Port;
        }
        var user = uri.UserInfo.Split(':', 2);
        if (user[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(user[0]);
        }
        if (user.Length == 2)
        {
            builder.Password = Uri.UnescapeDataString(user[1]);
        }
        var database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0)
        {
            builder.Database = database;
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(parts[0]);
            builder[LibpqNames.GetValueOrDefault(key, key)] = parts.Length == 2 ? Uri.UnescapeDataString(parts[1]) : "";
        }
        return builder;
    }

    // Belt and braces: whatever form the password took, its text never leaves in a message.
    private static string Scrub(string text, string storeUrl)
    {
        string? password = null;
        try
        {
            password = IsUrl(storeUrl) ? FromUrl(storeUrl).Password : new NpgsqlConnectionStringBuilder(storeUrl).Password;
        }
        catch (Exception error) when (error is ArgumentException or FormatException or UriFormatException)
        {
            // An unreadable string still went through the patterns above.
        }
        return string.IsNullOrEmpty(password) ? text : text.Replace(password, Hidden, StringComparison.Ordinal);
    }

    // Two letters at least, so that a Windows drive ("C:") is not taken for one.
    [GeneratedRegex(@"^[a-z][a-z0-9+.-]+:", RegexOptions.IgnoreCase)]
    private static partial Regex Scheme();

    [GeneratedRegex(@"^[a-z][a-z0-9+.-]+://", RegexOptions.IgnoreCase)]
    private static partial Regex UrlScheme();

    [GeneratedRegex(@"(?<head>^[a-z][a-z0-9+.-]+://[^/@:]*:)[^/@]*@", RegexOptions.IgnoreCase)]
    private static partial Regex UrlPassword();

    // Any key that smells of a password (Password, PWD, SSL Password, a misspelt Passwort) is hidden.
    [GeneratedRegex(@"(?<head>[?&][^&=]*(pass|pwd|psw)[^&=]*=)[^&]*", RegexOptions.IgnoreCase)]
    private static partial Regex UrlQueryPassword();

    [GeneratedRegex(@"(?<head>(^|;)\s*[^;=]*(pass|pwd|psw)[^;=]*=\s*)(""(?:[^""]|"""")*""|'(?:[^']|'')*'|[^;]*)", RegexOptions.IgnoreCase)]
    private static partial Regex KeywordPassword();
}
