/*
 * Checks how store addresses are handled before a store is opened: passwords are masked for
 * display, the default SQLite file gets its place, and an address of unknown kind is refused. No
 * test here connects to a database.
 */
using Plumora.Platform.DocDb;

namespace Plumora.Tests.Platform.DocDb;

public sealed class DocumentDatabaseTests
{
    /// <summary>
    /// Key names match in either case and with spaces around them, and PWD counts too. A quoted
    /// value runs to its closing quote, so the semicolon and the doubled quotes in "s3;cr""et" are
    /// masked with the rest. In URLs the password may stand before the @ or in the query; without
    /// one the text comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("sqlite:/home/u/.local/share/plumora/store.db", "sqlite:/home/u/.local/share/plumora/store.db")]
    [InlineData("Host=db;Port=5432;Username=app;Password=s3cret;Database=plumora", "Host=db;Port=5432;Username=app;Password=***;Database=plumora")]
    [InlineData("host=db; password = s3cret ;database=plumora", "host=db; password = ***;database=plumora")]
    [InlineData("Host=db;Password=\"s3;cr\"\"et\";Database=plumora", "Host=db;Password=***;Database=plumora")]
    [InlineData("Host=db;PWD='s3;cret'", "Host=db;PWD=***")]
    [InlineData("Host=db;Username=app", "Host=db;Username=app")]
    [InlineData("postgres://app:s3cret@db:5432/plumora", "postgres://app:***@db:5432/plumora")]
    [InlineData("postgresql://app:s%40cret@db/plumora?sslmode=require", "postgresql://app:***@db/plumora?sslmode=require")]
    [InlineData("postgresql://db/plumora?user=app&password=s3cret&sslmode=require", "postgresql://db/plumora?user=app&password=***&sslmode=require")]
    [InlineData("postgresql://app@db/plumora", "postgresql://app@db/plumora")]
    public void Redact_hides_the_password(string storeUrl, string expected)
    {
        Assert.Equal(expected, DocumentDatabase.Redact(storeUrl));
    }

    [Fact]
    public void The_default_sqlite_file_lives_in_the_users_data_folder()
    {
        var path = DocumentDatabase.DefaultSqlitePath();

        Assert.True(Path.IsPathRooted(path));
        Assert.Equal("store.db", Path.GetFileName(path));
        if (OperatingSystem.IsLinux())
        {
            // XDG_DATA_HOME counts if it is an absolute path: /data gives /data/plumora/store.db.
            // Unset, empty or relative, it gives way to .local/share in the home folder.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var data = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            Assert.Equal(Path.Combine(data, "plumora", "store.db"), path);
        }
    }

    [Fact]
    public async Task A_store_url_that_is_neither_sqlite_nor_postgres_is_refused_without_its_password()
    {
        // The misspelt key is not a known password key, so masking known keys would still leave
        // its value readable; neither copy may appear.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => DocumentDatabase.OpenAsync("Server=x;Passwort=s3cret;Password=s3cret"));

        // ToString covers the message, inner exceptions and stack trace, not just the message.
        Assert.DoesNotContain("s3cret", error.ToString());
    }
}
