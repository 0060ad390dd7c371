/*
 * Runs transactions that read only named fields and changes the stored documents from outside
 * between that read and the commit. Counting how often the body runs shows which outside changes
 * count as conflicts. Each test runs on every backend in TestStores.Backends.
 */
using Plumora.Tests.Support;

namespace Plumora.Tests.DocDb;

/// <summary>A transaction that read some fields of a document conflicts only with changes of those fields.</summary>
public class TransactionFieldReadTests
{
    public static TheoryData<string> Backends => TestStores.Backends;

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_change_of_another_field_meanwhile_does_not_make_the_body_run_again(string backend)
    {
        var database = TestStores.New(backend);
        var document = await database.Collection("shards").AddAsync(new Dictionary<string, object?> { ["a"] = 1L, ["b"] = 1L });
        var runs = 0;

        await database.RunTransactionAsync(async transaction =>
        {
            runs++;
            var read = await transaction.GetFieldsAsync(document, "a");
            // Written directly and not through the transaction, so it is stored before the
            // transaction commits. It happens in the first run only, or a conflict would repeat
            // itself in each new run.
            if (runs == 1) await document.UpdateAsync(new Dictionary<string, object?> { ["b"] = 2L });
            transaction.Update(document, new Dictionary<string, object?> { ["a"] = (long)read.Data["a"]! + 1 });
        });

        Assert.Equal(1, runs);
        var stored = (await document.GetAsync()).Data;
        Assert.Equal(2L, stored["a"]);
        // The outside change of b survives, so the transaction's update of a did not write back an
        // older copy of the document.
        Assert.Equal(2L, stored["b"]);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task A_change_of_a_field_read_or_of_the_documents_existence_makes_the_body_run_again(string backend)
    {
        var database = TestStores.New(backend);
        var collection = database.Collection("shards");
        var document = await collection.AddAsync(new Dictionary<string, object?> { ["a"] = 1L });
        var missing = collection.Document("missing");
        var runs = 0;

        await database.RunTransactionAsync(async transaction =>
        {
            runs++;
            // Field c does not exist at first; reading it makes its later appearance a change of
            // something the transaction read.
            var read = await transaction.GetFieldsAsync(document, "a", "c");
            await transaction.GetFieldsAsync(missing, "a");
            // Each of the first three runs causes one conflict: a changes, then c appears, then
            // the missing document is created. The fourth run meets none and commits, hence 4
            // runs.
            if (runs == 1) await document.UpdateAsync(new Dictionary<string, object?> { ["a"] = 5L });
            if (runs == 2) await document.UpdateAsync(new Dictionary<string, object?> { ["c"] = "new" });
            if (runs == 3) await missing.SetAsync(new Dictionary<string, object?> { ["x"] = 1L });
            transaction.Update(document, new Dictionary<string, object?> { ["a"] = (long)read.Data["a"]! + 1 });
        });

        Assert.Equal(4, runs);
        // The last run reads the 5 stored during the first and adds 1. A commit based on the first
        // read would have left 2.
        Assert.Equal(6L, (await document.GetAsync()).Data["a"]);
    }
}
