/*
 * Runs two services over one PostgreSQL schema to show that what a phone does at one holds at the
 * other. Alice registers and orders at the first, bob finds and fulfils the order at the second,
 * and alice then connects to the second with the same preferences. Her identity lives in those
 * preferences and all else in the database, so the balances read at the end must reflect both
 * phones.
 */
using Plumora.DocDb.Open;
using Plumora.Exchange.Records;
using Plumora.Exchange.Rules;
using Plumora.Exchange.Store;
using Plumora.Platform.Device;
using Plumora.Server;
using Plumora.Tests.DocDb;
using Plumora.Tests.Support;

namespace Plumora.Tests.Server;

/// <summary>Service processes keep nothing of their own: two over one PostgreSQL serve the same phones as one would.</summary>
public sealed class SeveralServicesTests
{
    [SkippableFact]
    public async Task A_phone_registered_at_one_process_is_known_to_another_and_their_phones_exchange()
    {
        var postgres = new TestPostgres();
        await postgres.CreateSchemaAsync();
        var folder = new TempFolder();
        try
        {
            // Processes behind one load balancer share a certificate, so a phone's pin fits each.
            var options = new ServiceOptions { Store = postgres.StoreUrl, Listen = "127.0.0.1:0", Certificate = Path.Combine(folder.Path, "service.pfx") };
            // Started one after the other, so the second finds the certificate file already in
            // place; equal fingerprints confirm it is shared.
            await using var first = await PlumoraService.StartAsync(options);
            await using var second = await PlumoraService.StartAsync(options);
            Assert.Equal(first.Fingerprint, second.Fingerprint);
            var alicePreferences = new MemoryPreferences();
            await using var aliceAtFirst = await DocumentDatabase.OpenAsync(first.StoreUrl, DeviceIdentity.Of(alicePreferences));
            var alice = new Phone(aliceAtFirst, "alice", DeviceIdentifier.LoadOrCreate(alicePreferences));
            alice.BuyStars(100);
            Assert.True(alice.Await(() => alice.Server.AddFollowers(10)));

            var bobPreferences = new MemoryPreferences();
            await using var bobAtSecond = await DocumentDatabase.OpenAsync(second.StoreUrl, DeviceIdentity.Of(bobPreferences));
            var bob = new Phone(bobAtSecond, "bob", DeviceIdentifier.LoadOrCreate(bobPreferences));
            // Alice's order was placed at the first process, so bob can be handed it only through
            // the common database.
            Assert.Equal("alice", bob.Run(bob.Server.GetTask)!.CreatorId);
            bob.Await(() => bob.Server.FollowTaskFinish(true));
            // The same preferences give the same device id and secret, so the second process must
            // recognise a device that registered at the first.
            await using var aliceAtSecond = await DocumentDatabase.OpenAsync(second.StoreUrl, DeviceIdentity.Of(alicePreferences));

            var stored = (await aliceAtSecond.Collection(StoreLayout.Users).WhereEqualToAsync(nameof(UserData.DeviceId), DeviceIdentifier.LoadOrCreate(alicePreferences))).Documents;
            // Alice paid for ten followers out of 100 stars, and bob's follow costs her nothing
            // more.
            Assert.Equal(100 - StarAmounts.FollowersPrice(10), UserData.FromMap(Assert.Single(stored).Data).StarsAmount);
            Assert.Equal(2, bob.StoredUser().StarsAmount);
        }
        finally
        {
            // The services and databases are disposed on leaving the try block, before this runs,
            // so nothing still uses the schema when it is dropped.
            await postgres.DropSchemaAsync();
            folder.Dispose();
        }
    }
}
