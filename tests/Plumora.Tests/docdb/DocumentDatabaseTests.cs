using Plumora.DocDb.Errors;
using Plumora.DocDb.Open;
using Plumora.Exchange;

namespace Plumora.Tests.DocDb;

public sealed class DocumentDatabaseTests
{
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
    [InlineData("/home/u/my=store.db", "/home/u/my=store.db")]
    [InlineData("mysql://app:s3cret@db/plumora", "mysql://app:***@db/plumora")]
    [InlineData("postgres:app:s3cret@db", "postgres:***")]
    public void Redact_hides_the_password(string storeUrl, string expected)
    {
        Assert.Equal(expected, DocumentDatabase.Redact(storeUrl));
    }

    [Fact]
    public void The_default_sqlite_file_lives_in_the_users_data_folder()
    {
        var path = UserFolders.DefaultStore;

        Assert.True(Path.IsPathRooted(path));
        Assert.Equal("store.db", Path.GetFileName(path));
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var data = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            Assert.Equal(Path.Combine(data, "plumora", "store.db"), path);
        }
    }

    [Theory]
    [InlineData("sqlite:/var/lib/plumora/store.db", "/var/lib/plumora/store.db")]
    [InlineData("SQLITE:relative/store.db", "relative/store.db")]
    [InlineData("/var/lib/plumora/store.db", "/var/lib/plumora/store.db")]
    [InlineData("/var/lib/plumora/a=b;c.db", "/var/lib/plumora/a=b;c.db")]
    [InlineData("store.db", "store.db")]
    [InlineData("./data/store.db", "./data/store.db")]
    [InlineData("../store", "../store")]
    [InlineData("C:\\Users\\u\\store.db", "C:\\Users\\u\\store.db")]
    [InlineData("Host=db;Username=app;Password=s3cret", null)]
    [InlineData("postgres://app@db/plumora", null)]
    [InlineData("postgresql://db/plumora", null)]
    [InlineData("mysql://db/plumora", null)]
    [InlineData("postgres:db", null)]
    public void A_plain_file_path_is_a_sqlite_store_and_nothing_else_is(string storeUrl, string? sqlitePath)
    {
        var isSqlite = StoreUrl.IsSqlite(storeUrl, out var path);

        Assert.Equal(sqlitePath != null, isSqlite);
        Assert.Equal(sqlitePath ?? "", path);
    }

    [Fact]
    public async Task A_plain_path_given_as_the_store_opens_a_sqlite_file_there()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "store.db");

        await using var database = await DocumentDatabase.OpenAsync(file);
        await database.Collection("users").AddAsync(new Dictionary<string, object?> { ["StarsAmount"] = 3L });

        Assert.Equal("SQLite " + file, database.Description);
        Assert.True(File.Exists(file));
    }

    [Theory]
    [InlineData("mysql://app:s3cret@db/plumora", "This is not a store address Plumora can use.", "mysql://app:***@db/plumora")]
    [InlineData("Host=db;Port=notaport;Password=s3cret", "This is not a store address Plumora can use.", "Password=***")]
    [InlineData("https://db:443#sha256=abc", "This is not a store address Plumora can use.", "https://db:443#sha256=abc")]
    [InlineData("postgres://app:s3cret@127.0.0.1:1/plumora", "The store's server can't be reached.", "postgres://app:***@127.0.0.1:1/plumora")]
    public async Task A_store_that_does_not_open_is_described_in_plain_words_without_its_password(string storeUrl, string reason, string named)
    {
        var words = await DescribeFailedOpen(storeUrl);

        Assert.Contains(named, words);
        Assert.Contains(reason, words);
        Assert.DoesNotContain("s3cret", words);
    }

    [Fact]
    public async Task A_store_file_whose_folder_is_a_file_is_described_with_its_path()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(file, "");
        var storeUrl = Path.Combine(file, "store.db");

        var words = await DescribeFailedOpen(storeUrl);

        Assert.Contains(storeUrl, words);
        Assert.Contains($"{file} is a file, not a folder.", words);
        Assert.Equal("", File.ReadAllText(file));
    }

    [Fact]
    public async Task A_sqlite_store_in_a_folder_that_does_not_exist_is_refused_and_no_folder_is_made()
    {
        using var folder = new TempFolder();
        var missing = Path.Combine(folder.Path, "typo", "deeper");

        var error = await Assert.ThrowsAsync<StoreFileException>(() => DocumentDatabase.OpenAsync("sqlite:" + Path.Combine(missing, "store.db")));

        Assert.Equal(StoreFileProblem.FolderMissing, error.Problem);
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "typo")));
    }

    private static async Task<string> DescribeFailedOpen(string storeUrl)
    {
        var error = await Assert.ThrowsAnyAsync<Exception>(() => Task.Run(() => DocumentDatabase.OpenAsync(storeUrl)));
        var words = OpenProblem.Describe(storeUrl, error);
        Assert.StartsWith("Can't open the store\n", words);
        Assert.Contains("--store", words);
        Assert.DoesNotContain(error.Message, words);
        return words;
    }

    [Fact]
    public async Task A_store_url_that_is_neither_sqlite_nor_postgres_is_refused_without_its_password()
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => DocumentDatabase.OpenAsync("Server=x;Passwort=s3cret;Password=s3cret"));

        Assert.DoesNotContain("s3cret", error.ToString());
    }
}
