using HexMerge.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace HexMerge.Server.Tests;

/// <summary>The SQLite writer: one connection that callers share, alone or in batches that share a commit.</summary>
public sealed class StorageTests
{
    [Fact]
    public async Task WritesFromManyCallersAtOnceEachHearTheirOwnOutcomeAndAFailedOneUndoesOnlyItself()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hexmerge-server-tests", Guid.NewGuid().ToString("N"));
        var db = Database.Open(null, dir, new StorageSettings(true, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30), false, StartCheck.None, NullLogger.Instance));
        try
        {
            await db.InitializeAsync(CancellationToken.None);
            await db.WriteAsync(s => s.ExecAsync("CREATE TABLE t (n BIGINT PRIMARY KEY)"), CancellationToken.None);

            // Some callers find the writer idle and write at once, the rest queue up behind and share commits;
            // every third one fails after its insert, which must vanish with it.
            var writes = Enumerable.Range(0, 300).Select(i => Task.Run(() => db.WriteAsync(async s =>
            {
                await s.ExecAsync("INSERT INTO t (n) VALUES (@n)", ("n", (long)i));
                if (i % 3 == 0)
                    throw new InvalidOperationException("refused " + i);
                return i;
            }, CancellationToken.None))).ToArray();
            for (var i = 0; i < writes.Length; i++)
            {
                if (i % 3 == 0)
                    Assert.Equal("refused " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i])).Message);
                else
                    Assert.Equal(i, await writes[i]);
            }

            var stored = await db.ReadAsync(s => s.QueryAsync("SELECT n FROM t ORDER BY n", r => r.GetInt64(0)), CancellationToken.None);
            Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 != 0).Select(i => (long)i), stored);
        }
        finally
        {
            await db.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AWriteThatMustBeOnDiskNowIsAlwaysCommittedWithAFlushWhateverItsBatchHolds(bool durable)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hexmerge-server-tests", Guid.NewGuid().ToString("N"));
        var db = Database.Open(null, dir, new StorageSettings(durable, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30), false, StartCheck.None, NullLogger.Instance));
        try
        {
            await db.InitializeAsync(CancellationToken.None);
            const long Normal = 1, Full = 2;
            Task<long?> Setting(Durability d) => db.WriteAsync(s => s.ScalarAsync("PRAGMA synchronous"), CancellationToken.None, d);

            // One at a time: a count waits for the next flush, a payment does not.
            Assert.Equal(Normal, await Setting(Durability.WithNextFlush));
            Assert.Equal(durable ? Full : Normal, await Setting(Durability.Now));
            Assert.Equal(Normal, await Setting(Durability.WithNextFlush));

            // Mixed in shared batches: every write that must be on disk now sees its commit flushed.
            var writes = Enumerable.Range(0, 200).Select(i =>
            {
                var d = i % 4 == 0 ? Durability.Now : Durability.WithNextFlush;
                return (d, Task.Run(() => Setting(d)));
            }).ToArray();
            foreach (var (d, write) in writes)
            {
                var setting = await write;
                if (d == Durability.Now)
                    Assert.Equal(durable ? Full : Normal, setting);
                else if (!durable)
                    Assert.Equal(Normal, setting);
            }
        }
        finally
        {
            await db.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
