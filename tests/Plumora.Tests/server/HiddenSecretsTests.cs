/*
 * Runs a service on a throwaway PostgreSQL schema, provokes refusals and one database failure,
 * then searches what came out for secrets. The answers are gathered first; the log lines and
 * redacted URL join them at the end, once every provoking call has been made. Secrets known to the
 * service, the database password and both device secrets must be absent from each text.
 */
using System.Net;
using Npgsql;
using Plumora.DocDb.Commit;
using Plumora.DocDb.Open;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Tests.DocDb;

namespace Plumora.Tests.Server;

/// <summary>Neither the database password nor a device secret shows in the service's log, its answers, or the app's log.</summary>
public sealed class HiddenSecretsTests
{
    [SkippableFact]
    public async Task No_log_or_answer_shows_the_database_password_or_a_device_secret()
    {
        var postgres = new TestPostgres();
        await postgres.CreateSchemaAsync();
        var password = new NpgsqlConnectionStringBuilder(postgres.StoreUrl).Password!;
        try
        {
            await using var service = await ServicePhones.StartAsync(postgres.StoreUrl);
            var alice = service.Phone("alice");
            alice.BuyStars(100);
            var secret = DeviceSecret.LoadOrCreate(new MemoryPreferences());
            using var mallory = new HostileClient(service.Service.StoreUrl, "0123456789abcdef0123456789abcdef", secret);
            // This client claims alice's real device id with a wrong secret, so its answer is the
            // one given to a failed sign-in.
            using var impostor = new HostileClient(service.Service.StoreUrl, alice.User.DeviceId!, new string('f', 64));
            var answers = new List<string>
            {
                (await mallory.RegisterAsync()).Body,
                (await mallory.CommitAsync((StoreLayout.Users, "x", WriteKind.Set, new Dictionary<string, object?> { ["StarsAmount"] = 5 }))).Body,
                (await mallory.PostAsync("get", "{not json")).Body,
                (await impostor.PostAsync("list", """{"collection":"followTasks"}""")).Body,
            };
            // The database itself fails under the service: the phone hears of a failure, never of its details.
            await postgres.DropSchemaAsync();
            // Mallory registered earlier, so this call gets past sign-in and fails at the missing
            // schema, giving a 500.
            var (status, failed) = await mallory.PostAsync("list", """{"collection":"followTasks"}""");
            answers.Add(failed);

            Assert.Equal(HttpStatusCode.InternalServerError, status);
            var secrets = service.Secrets.Append(password).Append(secret).Append(new string('f', 64)).ToList();
            var shown = answers.Concat(service.LogLines()).Concat(alice.App.Log.Lines).Append(service.Service.StoreUrl).Append(DocumentDatabase.Redact(postgres.StoreUrl)).ToList();
            // Proves the failure was logged at all; without it the search below could pass on an
            // empty log.
            Assert.Contains(service.LogLines(), line => line.StartsWith("Failed /list from device 0123456789abcdef0123456789abcdef", StringComparison.Ordinal));
            Assert.All(shown, text => Assert.DoesNotContain(secrets, hidden => text.Contains(hidden, StringComparison.Ordinal)));
        }
        finally
        {
            // After a full run the schema is already gone, so DropSchemaAsync has to bear a second
            // call.
            await postgres.DropSchemaAsync();
        }
    }
}
