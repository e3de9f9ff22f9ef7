using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace HexMerge.Server.Storage;

/// <summary>What the integrity of an existing SQLite file is checked with before the first write.</summary>
public enum StartCheck
{
    /// <summary>No check: the game's own start must not wait for a scan of the file.</summary>
    None,

    /// <summary>PRAGMA quick_check: every page is read, indexes are not compared with their tables.</summary>
    Quick,

    /// <summary>PRAGMA integrity_check: the full check, indexes included.</summary>
    Full,
}

/// <summary>How the storage is opened and how long it waits for a lock held by someone else.</summary>
internal sealed record StorageSettings(
    bool DurableCommits, TimeSpan BusyTimeout, TimeSpan CommandTimeout, bool AllowFreshDatabase, StartCheck Check, ILogger Log);

/// <summary>How soon a committed write must be on disk, for a SQLite store that flushes its commits.</summary>
internal enum Durability
{
    /// <summary>On disk before its caller hears the answer: whatever moves money (claims, ledger rows, orders), accounts, the operator's actions.</summary>
    Now,

    /// <summary>
    /// On disk with the next commit that is flushed, or the next checkpoint, whichever comes first. A killed
    /// process still loses nothing; a power cut may lose it, only ever with every write that came after it, so
    /// a flushed write never survives without the writes it built on. Only for what merely counts (event, track
    /// and error reports, report logins). Nothing the player or a peer was told is theirs takes this path: a level
    /// pass's offer is shown as the player's, and an ad network does not send a callback it saw acknowledged again.
    /// </summary>
    WithNextFlush,
}

/// <summary>A reason the server must not start; its message is the one line the operator reads.</summary>
public sealed class ServerStartException(string message) : Exception(message);

/// <summary>
/// One storage backend. Every change runs in one transaction through <see cref="WriteAsync{T}"/>; an exception
/// inside rolls the whole of it back, so a refused request changes nothing.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    public abstract bool IsPostgres { get; }

    public abstract Task InitializeAsync(CancellationToken ct);

    /// <summary>Initialises <paramref name="db"/> and hands it back; one that cannot be is closed before its failure goes on.</summary>
    public static async Task<T> InitializedAsync<T>(T db, CancellationToken ct)
        where T : Database
    {
        try
        {
            await db.InitializeAsync(ct);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
        return db;
    }

    public abstract Task<T> WriteAsync<T>(Func<Session, Task<T>> work, CancellationToken ct, Durability durability = Durability.Now);

    public abstract Task<T> ReadAsync<T>(Func<Session, Task<T>> work, CancellationToken ct);

    /// <summary>
    /// A read of a few rows by key on a request's path, as <see cref="ReadAsync{T}"/>; a store may run it where
    /// it costs least, never anywhere that holds up writes for long. Scans and reports use <see cref="ReadAsync{T}"/>.
    /// </summary>
    public virtual Task<T> PointReadAsync<T>(Func<Session, Task<T>> work, CancellationToken ct) => ReadAsync(work, ct);

    public abstract ValueTask DisposeAsync();

    public const string FileName = "hexmerge-server.db";

    public static Database Open(string? connectionString, string dataDir, StorageSettings settings)
    {
        if (!string.IsNullOrWhiteSpace(connectionString))
            return new PostgresDatabase(connectionString, settings);
        Directory.CreateDirectory(dataDir);
        return new SqliteDatabase(Path.Combine(dataDir, FileName), settings);
    }

    /// <summary>Proves that a write commits now: the health row is rewritten in a transaction of its own kind.</summary>
    public Task<int> HeartbeatAsync(long now, CancellationToken ct) =>
        WriteAsync(s => s.ExecAsync("UPDATE health SET beat_ms = @t WHERE id = 1", ("t", now)), ct);

    /// <summary>The identity this database was given when it was made; one is given on first use.</summary>
    protected Task<string> IdentityAsync(CancellationToken ct) => WriteAsync(IdentityAsync, ct);

    /// <summary>The identity, given on first use, inside a write of the caller's.</summary>
    protected static async Task<string> IdentityAsync(Session s)
    {
        var found = await s.QueryOneAsync("SELECT id FROM server_identity", r => r.GetString(0));
        if (found is not null)
            return found;
        var id = Guid.NewGuid().ToString("N");
        await s.ExecAsync("INSERT INTO server_identity (id) VALUES (@i)", ("i", id));
        return id;
    }

    protected static async Task MigrateAsync(Session s, bool postgres, CancellationToken ct)
    {
        if (postgres)
            await s.ExecAsync("SELECT pg_advisory_xact_lock(7254113)");
        await s.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL)");
        var current = await s.ScalarAsync("SELECT MAX(version) FROM schema_version") ?? 0;
        for (var v = (int)current; v < Schema.Migrations.Length; v++)
        {
            ct.ThrowIfCancellationRequested();
            if (postgres)
            {
                foreach (var statement in Schema.Migrations[v])
                    await s.ExecAsync(Schema.ForDialect(statement, postgres));
            }
            else
            {
                // SQLite runs a step from one text, statement by statement in order, stopping at the first
                // that fails. Each runs once, so none is kept prepared on the writer.
                await s.ExecOnceAsync(string.Join(";\n", Schema.Migrations[v].Select(statement => Schema.ForDialect(statement, postgres))));
            }
            await s.ExecAsync("INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
        }
    }
}

/// <summary>
/// SQLite in WAL mode. The server is the only writer of its file, so writes are serialised in-process on one
/// connection instead of letting SQLite's busy handler make concurrent writers sleep and retry. Writes that
/// queue up meanwhile share one commit: each runs inside its own savepoint, so a refused or failed one is
/// undone alone, and no caller hears of its result before the commit that holds it has succeeded.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private const int MaxBatch = 64;

    /// <summary>Idle read connections kept open; a read beyond them opens one of its own and closes it after.</summary>
    private const int MaxIdleReaders = 8;

    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(2);

    private readonly string path;
    private readonly string connectionString;
    private readonly StorageSettings settings;
    private readonly bool inMemory;
    private readonly Channel<WriteItem> queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private SqliteConnection? writer;
    private Session? writerSession;
    private Task? writerLoop;

    // Read connections stay open between reads with their statements prepared: opening one, setting its busy
    // time-out and preparing its statements again costs more than most reads themselves.
    private readonly ConcurrentStack<Reader> idleReaders = new();
    private volatile bool closed;

    // Held by whoever runs a batch on the writer connection: the loop, or a caller that found it idle.
    private readonly SemaphoreSlim writing = new(1, 1);

    // Writes in the queue, not yet taken by the loop.
    private int queued;

    // The pause after the last failed batch; changed only by the holder of the writer's turn.
    private TimeSpan backoff;

    // Whether the writer's commits are flushed now (its synchronous setting); changed only by the holder of the writer's turn.
    private bool flushing;

    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;

        public Session Session { get; } = new(connection, cacheCommands: true);

        public void Dispose()
        {
            Session.Dispose();
            Connection.Dispose();
        }
    }

    public SqliteDatabase(string path, StorageSettings settings)
        : this(path, settings, inMemory: false)
    {
    }

    private SqliteDatabase(string path, StorageSettings settings, bool inMemory)
    {
        this.path = path;
        this.settings = settings;
        this.inMemory = inMemory;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = inMemory ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            // The readers of an in-memory database see the writer's data only through a shared cache.
            Cache = inMemory ? SqliteCacheMode.Shared : SqliteCacheMode.Default,
            // An in-memory database lives as long as one of its connections: none is kept in the driver's pool.
            Pooling = !inMemory,
            // The driver retries a busy statement for this long; the busy time-out below bounds each wait.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(settings.CommandTimeout.TotalSeconds)),
        }.ToString();
    }

    /// <summary>
    /// A database in memory only, under a name of its own, gone when it is disposed: the same code over a
    /// store that keeps nothing, for the server's rehearsal of its request path.
    /// </summary>
    public static SqliteDatabase InMemory(StorageSettings settings) =>
        new("hexmerge-rehearsal-" + Guid.NewGuid().ToString("N"), settings, inMemory: true);

    public override bool IsPostgres => false;

    private string BusyPragma => "PRAGMA busy_timeout=" + (long)settings.BusyTimeout.TotalMilliseconds + ";";

    private string MarkerPath => path + ".id";

    public override async Task InitializeAsync(CancellationToken ct)
    {
        var marker = inMemory ? null : StoreMarker.Read(MarkerPath);
        var present = !inMemory && File.Exists(path) && new FileInfo(path).Length > 0;
        if (!present && marker is not null)
        {
            if (!settings.AllowFreshDatabase)
            {
                throw new ServerStartException(
                    $"the database {path} is missing or empty, but this data folder held one (identity {marker}); " +
                    $"restore it from a backup, or start with --allow-fresh-database (or delete {MarkerPath}) to begin with no accounts");
            }
            // A write-ahead log left behind belongs to the lost file; replayed into a new one it would be garbage.
            foreach (var leftover in new[] { path + "-wal", path + "-shm" })
            {
                if (File.Exists(leftover))
                    File.Move(leftover, leftover + ".stale-" + Guid.NewGuid().ToString("N")[..8]);
            }
            settings.Log.LogWarning("starting with a fresh database in place of the missing one (identity {Identity})", marker);
        }
        try
        {
            if (present && settings.Check != StartCheck.None)
                await CheckAsync(settings.Check, ct);
            if (!inMemory && settings.DurableCommits)
                PrefillLog();
            writer = new SqliteConnection(connectionString);
            await writer.OpenAsync(ct);
            using (var pragma = writer.CreateCommand())
            {
                // WAL keeps committed transactions across a killed process with NORMAL sync; FULL also survives
                // a power cut at the price of one flush per commit.
                pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=" + (settings.DurableCommits ? "FULL" : "NORMAL") +
                                     "; " + BusyPragma + " PRAGMA foreign_keys=OFF; PRAGMA cache_size=-65536; PRAGMA temp_store=MEMORY;";
                await pragma.ExecuteNonQueryAsync(ct);
            }
            writerSession = new Session(writer, cacheCommands: true);
            flushing = settings.DurableCommits;
            writerLoop = Task.Factory.StartNew(WriterLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
            // The schema and the identity are settled in one commit: a fresh file costs one flush, not two.
            var identity = await WriteAsync(async s =>
            {
                await MigrateAsync(s, postgres: false, ct);
                return await IdentityAsync(s);
            }, ct);
            if (marker is not null && marker != identity && present && !settings.AllowFreshDatabase)
            {
                throw new ServerStartException(
                    $"the database {path} (identity {identity}) is not the one this data folder recorded (identity {marker}); " +
                    "put the right file back, or start with --allow-fresh-database to adopt this one");
            }
            if (marker != identity && !inMemory)
                StoreMarker.Write(MarkerPath, identity);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            throw new ServerStartException($"the database {path} is damaged ({e.Message.TrimEnd('.')}); restore it from a backup");
        }
    }

    /// <summary>
    /// Gives a write-ahead log that does not exist yet its usual size at once, as zeros on disk. A flushed commit
    /// that extends the file also has the file system journal the new size and blocks, which made each flush of
    /// a session's first checkpoint cycle (about its first thousand pages) a third slower than the later ones,
    /// which write over the same file. A log without a valid header counts as empty, so SQLite writes its
    /// first frame at the start, as into a log it has reset; an existing log (one a crash left) is never touched.
    /// </summary>
    private void PrefillLog()
    {
        var log = path + "-wal";
        if (File.Exists(log))
            return;
        try
        {
            using var file = new FileStream(log, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
            var zeros = new byte[64 * 1024];
            for (var written = 0; written < LogPrefillBytes; written += zeros.Length)
                file.Write(zeros);
            file.Flush(flushToDisk: true);
        }
        catch (IOException)
        {
            // Only speed is at stake: SQLite makes the log itself.
        }
        catch (UnauthorizedAccessException)
        {
            // As above.
        }
    }

    /// <summary>A log of a thousand 4 KiB pages (the automatic checkpoint's mark) and the commit that crosses it.</summary>
    private const int LogPrefillBytes = 4608 * 1024;

    /// <summary>Reads every page of the file on a connection of its own, before anything is written to it.</summary>
    private async Task CheckAsync(StartCheck check, CancellationToken ct)
    {
        await using var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = check == StartCheck.Full ? "PRAGMA integrity_check(20)" : "PRAGMA quick_check(20)";
        var problems = new List<string>();
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                problems.Add(reader.GetString(0));
        }
        if (problems is not ["ok"])
        {
            var name = check == StartCheck.Full ? "integrity check" : "quick check";
            throw new ServerStartException($"the database {path} failed its {name} ({string.Join("; ", problems.Take(3))}); restore it from a backup");
        }
    }

    /// <summary>
    /// Writes a consistent copy of the live database to <paramref name="destination"/> through SQLite's backup
    /// API, on a connection of its own: the writer goes on meanwhile. The copy appears under its name only once
    /// it is complete.
    /// </summary>
    public static void Backup(string source, string destination)
    {
        if (!File.Exists(source))
            throw new ServerStartException($"there is no database at {source} to back up");
        if (File.Exists(destination))
            throw new ServerStartException($"the backup file {destination} already exists");
        var partial = destination + ".partial";
        using (var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        using (var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = partial, Pooling = false }.ToString()))
        {
            from.Open();
            to.Open();
            from.BackupDatabase(to);
        }
        File.Move(partial, destination);
    }

    private abstract class WriteItem(Durability durability)
    {
        public Durability Durability { get; } = durability;

        /// <summary>Runs the work; false when it failed or asked to be undone (its caller hears the outcome at <see cref="Finish"/>).</summary>
        public abstract Task<bool> RunAsync(Session s);

        public abstract void Finish(Exception? batchFailure);
    }

    private sealed class WriteItem<T>(Func<Session, Task<T>> work, Durability durability) : WriteItem(durability)
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => done.Task;

        public override async Task<bool> RunAsync(Session s)
        {
            try
            {
                s.BeginWork();
                result = await work(s);
                // Undone but answered: the caller gets its result, and the changes go as for a failure.
                return !s.UndoRequested;
            }
            catch (Exception e)
            {
                // Kept for the caller rather than thrown again: a refusal is common, and each throw costs.
                error = e;
                return false;
            }
        }

        public override void Finish(Exception? batchFailure)
        {
            if (batchFailure is not null)
                done.TrySetException(batchFailure);
            else if (error is not null)
                done.TrySetException(error);
            else
                done.TrySetResult(result!);
        }
    }

    public override Task<T> WriteAsync<T>(Func<Session, Task<T>> work, CancellationToken ct, Durability durability = Durability.Now)
    {
        if (writerSession is null)
            throw new InvalidOperationException("database not initialised");
        var item = new WriteItem<T>(work, durability);
        // With nothing queued and no batch running, the caller runs its write as a batch of its own: a request
        // that would wait alone for the writer loop (the game's, one at a time) is spared two hand-overs
        // between threads. Under load the queue is rarely empty, so writes keep sharing commits.
        if (!closed && Volatile.Read(ref queued) == 0 && writing.Wait(0))
            return WriteNowAsync(item);
        Interlocked.Increment(ref queued);
        if (!queue.Writer.TryWrite(item))
        {
            Interlocked.Decrement(ref queued);
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }
        return item.Task;
    }

    private async Task<T> WriteNowAsync<T>(WriteItem<T> item)
    {
        TimeSpan pause;
        try
        {
            if (closed)
                throw new ObjectDisposedException(nameof(SqliteDatabase));
            pause = AfterBatch(await RunBatchAsync([item]), 1);
        }
        catch
        {
            writing.Release();
            throw;
        }
        // The caller hears its answer now; the pause after a failure holds back the writes that follow.
        if (pause == TimeSpan.Zero)
            writing.Release();
        else
            _ = PauseThenReleaseAsync(pause);
        return await item.Task;
    }

    private async Task PauseThenReleaseAsync(TimeSpan pause)
    {
        try
        {
            await Task.Delay(pause);
        }
        finally
        {
            writing.Release();
        }
    }

    /// <summary>Call holding the writer's turn, after each batch: the pause before the next one (none after a success).</summary>
    private TimeSpan AfterBatch(Exception? batchFailure, int count)
    {
        if (batchFailure is null)
        {
            backoff = TimeSpan.Zero;
            return TimeSpan.Zero;
        }
        backoff = backoff == TimeSpan.Zero ? TimeSpan.FromMilliseconds(50) : TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, backoff.Ticks * 2));
        settings.Log.LogError("write batch of {Count} failed, answered busy; next try in {Backoff} ms: {Error}: {Message}",
            count, (long)backoff.TotalMilliseconds, batchFailure.GetType().Name, batchFailure.Message);
        return backoff;
    }

    /// <summary>
    /// The one writer. Whatever fails while a batch is begun, run or committed fails that batch's requests
    /// (they are answered "busy") and the loop goes on with the next one; after a failure it waits a growing
    /// pause, so a database held by someone else is retried without spinning. A caller that writes at once
    /// (see <see cref="WriteAsync{T}"/>) takes the same turn as a batch of the loop, and none does during the pause.
    /// </summary>
    private async Task WriterLoopAsync()
    {
        var batch = new List<WriteItem>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            await writing.WaitAsync();
            try
            {
                batch.Clear();
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var item))
                {
                    Interlocked.Decrement(ref queued);
                    batch.Add(item);
                }
                if (batch.Count == 0)
                    continue;
                var pause = AfterBatch(await RunBatchAsync(batch), batch.Count);
                if (pause > TimeSpan.Zero)
                    await Task.Delay(pause);
            }
            finally
            {
                writing.Release();
            }
        }
    }

    /// <summary>Runs one batch in one transaction and tells each of its callers; the failure of the batch as a whole, if any.</summary>
    /// <remarks>
    /// The transaction is begun and ended by statements the writer keeps prepared, not by the driver's
    /// transaction object, which parses its begin and commit again and sets the connection's hooks on every
    /// batch; the SQL, and so what SQLite does, is the same.
    /// </remarks>
    private async Task<Exception?> RunBatchAsync(List<WriteItem> batch)
    {
        var session = writerSession!;
        Exception? batchFailure = null;
        try
        {
            await FlushCommitsAsync(session, batch);
            await session.ExecAsync("BEGIN IMMEDIATE");
            if (batch.Count == 1)
            {
                // Alone in its transaction, a write needs no savepoint: if it fails, the whole is undone.
                var keep = await batch[0].RunAsync(session);
                await session.ExecAsync(keep ? "COMMIT" : "ROLLBACK");
            }
            else
            {
                foreach (var item in batch)
                {
                    await session.ExecAsync("SAVEPOINT w");
                    if (!await item.RunAsync(session))
                        await session.ExecAsync("ROLLBACK TO w");
                    await session.ExecAsync("RELEASE w");
                }
                await session.ExecAsync("COMMIT");
            }
        }
        catch (Exception e)
        {
            batchFailure = e;
            // Whatever is still open is undone; SQLite may already have dropped it (a failed commit, a full disk).
            if (writer!.Handle is { } handle && SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0)
            {
                try
                {
                    await session.ExecAsync("ROLLBACK");
                }
                catch (SqliteException)
                {
                    // The connection already dropped the transaction.
                }
            }
        }
        foreach (var item in batch)
            item.Finish(batchFailure);
        return batchFailure;
    }

    /// <summary>
    /// Sets whether the next commit is flushed: when commits are durable, one is as soon as a write in its batch
    /// must be on disk now. WAL keeps commits in order, so a flushed one takes every earlier one to disk with it.
    /// </summary>
    private async Task FlushCommitsAsync(Session session, List<WriteItem> batch)
    {
        var flush = false;
        if (settings.DurableCommits)
        {
            foreach (var item in batch)
                flush |= item.Durability == Durability.Now;
        }
        if (flush == flushing)
            return;
        await session.ExecAsync(flush ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");
        flushing = flush;
    }

    public override async Task<T> PointReadAsync<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        // With no write queued or running, a point read runs on the writer's connection, as an idle writer takes
        // a write at once: SQLite drops a read connection's whole page cache whenever the file changed since its
        // last read, which in a game's run is before nearly every read, while the writer's cache holds what its
        // writes touched. A read there sees the last commit, as on a read connection; a write that comes
        // meanwhile waits in the queue for the few rows it reads.
        if (!closed && writerSession is { } writerReads && Volatile.Read(ref queued) == 0 && writing.Wait(0))
        {
            try
            {
                return await work(writerReads);
            }
            finally
            {
                writing.Release();
            }
        }
        return await ReadAsync(work, ct);
    }

    public override async Task<T> ReadAsync<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        if (!idleReaders.TryPop(out var reader))
            reader = await OpenReaderAsync(ct);
        T result;
        try
        {
            result = await work(reader.Session);
        }
        catch
        {
            // A connection whose read failed is not trusted with the next one.
            reader.Dispose();
            throw;
        }
        if (closed || idleReaders.Count >= MaxIdleReaders)
        {
            reader.Dispose();
        }
        else
        {
            idleReaders.Push(reader);
            // Closed meanwhile: the closing pass may have missed it.
            if (closed && idleReaders.TryPop(out var late))
                late.Dispose();
        }
        return result;
    }

    private async Task<Reader> OpenReaderAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(connectionString);
        try
        {
            await conn.OpenAsync(ct);
            using (var pragma = conn.CreateCommand())
            {
                pragma.CommandText = BusyPragma;
                await pragma.ExecuteNonQueryAsync(ct);
            }
            return new Reader(conn);
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }

    public override async ValueTask DisposeAsync()
    {
        if (!queue.Writer.TryComplete())
            return;
        closed = true;
        while (idleReaders.TryPop(out var reader))
            reader.Dispose();
        if (writerLoop is not null)
        {
            // A batch waiting on someone else's lock gives up within the command time-out; shutdown waits no longer.
            try
            {
                await writerLoop.WaitAsync(settings.CommandTimeout + settings.BusyTimeout + MaxBackoff + TimeSpan.FromSeconds(1));
            }
            catch (TimeoutException)
            {
                settings.Log.LogError("the writer did not finish its last batch; closing without it");
                return;
            }
        }
        // A caller may still be running its own batch on the connection.
        if (!await writing.WaitAsync(settings.CommandTimeout + settings.BusyTimeout + MaxBackoff + TimeSpan.FromSeconds(1)))
        {
            settings.Log.LogError("the writer did not finish its last batch; closing without it");
            return;
        }
        writerSession?.Dispose();
        if (writer is not null)
        {
            await writer.DisposeAsync();
            writer = null;
        }
        // The live file's pooled connections are not this one's to clear.
        if (!inMemory)
            SqliteConnection.ClearAllPools();
    }
}

/// <summary>
/// PostgreSQL, for more than one server in front of one database. Writes run at read committed; every
/// operation on an account first locks the account's row, and the conditional updates that decide a claim
/// or a hold stay correct even without it.
/// </summary>
internal sealed class PostgresDatabase(string connectionString, StorageSettings settings) : Database
{
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(WithSettings(connectionString, settings));

    /// <summary>
    /// The same few statements run all day; let the driver keep them prepared unless told otherwise. A
    /// statement waits for a lock no longer than the command time-out unless the connection string says so.
    /// </summary>
    private static string WithSettings(string connectionString, StorageSettings settings)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0)
            b.MaxAutoPrepare = 64;
        if (!connectionString.Contains("Command Timeout", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("CommandTimeout", StringComparison.OrdinalIgnoreCase))
            b.CommandTimeout = Math.Max(1, (int)Math.Ceiling(settings.CommandTimeout.TotalSeconds));
        return b.ConnectionString;
    }

    public override bool IsPostgres => true;

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await WriteAsync(async s => { await MigrateAsync(s, postgres: true, ct); return 0; }, ct);
        await IdentityAsync(ct);
    }

    // Every commit is PostgreSQL's own to flush as the server is set up: asking for less per transaction would
    // cost a round trip of its own.
    public override async Task<T> WriteAsync<T>(Func<Session, Task<T>> work, CancellationToken ct, Durability durability = Durability.Now)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var conn = await dataSource.OpenConnectionAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            var session = new Session(conn, cacheCommands: false, postgres: true) { Transaction = tx };
            try
            {
                var result = await work(session);
                if (session.UndoRequested)
                    await tx.RollbackAsync(CancellationToken.None);
                else
                    await tx.CommitAsync(ct);
                return result;
            }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                await tx.RollbackAsync(CancellationToken.None);
            }
            catch
            {
                await tx.RollbackAsync(CancellationToken.None);
                throw;
            }
        }
    }

    public override async Task<T> ReadAsync<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await dataSource.OpenConnectionAsync(ct);
        return await work(new Session(conn, cacheCommands: false, postgres: true));
    }

    public override ValueTask DisposeAsync() => dataSource.DisposeAsync();
}

/// <summary>
/// The file beside the SQLite database that records its identity, so a start that finds the database gone
/// knows that one existed instead of quietly making an empty one.
/// </summary>
internal static class StoreMarker
{
    private const string Prefix = "hexmerge-server database ";

    public static string? Read(string path)
    {
        if (!File.Exists(path))
            return null;
        var text = File.ReadAllText(path).Trim();
        return text.StartsWith(Prefix, StringComparison.Ordinal) && text.Length > Prefix.Length ? text[Prefix.Length..] : text;
    }

    public static void Write(string path, string identity)
    {
        var partial = path + ".partial";
        File.WriteAllText(partial, Prefix + identity + "\n");
        File.Move(partial, path, overwrite: true);
    }
}

/// <summary>Parameterised statements on one connection; values never become part of the SQL text.</summary>
internal sealed class Session(DbConnection connection, bool cacheCommands, bool postgres = false) : IDisposable
{
    private readonly Dictionary<string, DbCommand> cache = [];

    public DbTransaction? Transaction { get; set; }

    public bool IsPostgres { get; } = postgres;

    /// <summary>Set by <see cref="Undo"/>: the work's changes are rolled back, but its result is still its caller's answer.</summary>
    public bool UndoRequested { get; private set; }

    /// <summary>
    /// Asks for the current write's changes to be undone as if it had thrown, while its result (a refusal
    /// handed back as a value) still goes to its caller.
    /// </summary>
    public void Undo() => UndoRequested = true;

    /// <summary>Call before each write run on this session.</summary>
    public void BeginWork() => UndoRequested = false;

    private DbCommand Prepare(string sql, (string Name, object? Value)[] ps)
    {
        DbCommand cmd;
        if (cacheCommands && cache.TryGetValue(sql, out var cached) && cached.Parameters.Count == ps.Length)
        {
            cmd = cached;
            for (var i = 0; i < ps.Length; i++)
                cmd.Parameters[i].Value = ps[i].Value ?? DBNull.Value;
        }
        else
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, value) in ps)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = "@" + name;
                p.Value = value ?? DBNull.Value;
                cmd.Parameters.Add(p);
            }
            if (cacheCommands)
            {
                if (cache.Remove(sql, out var old))
                    old.Dispose();
                cache[sql] = cmd;
            }
        }
        cmd.Transaction = Transaction;
        return cmd;
    }

    private void Release(DbCommand cmd)
    {
        if (!cacheCommands)
            cmd.Dispose();
    }

    /// <summary>Runs a statement (or several, for SQLite) that is not expected again, without keeping it prepared.</summary>
    public async Task<int> ExecOnceAsync(string sql)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = Transaction;
        return await cmd.ExecuteNonQueryAsync();
    }

    public async Task<int> ExecAsync(string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = Prepare(sql, ps);
        try
        {
            return await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            Release(cmd);
        }
    }

    /// <summary>The first column of the first row as a long, or null when there is no row or it is null.</summary>
    public async Task<long?> ScalarAsync(string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = Prepare(sql, ps);
        try
        {
            var v = await cmd.ExecuteScalarAsync();
            return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            Release(cmd);
        }
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] ps)
    {
        var cmd = Prepare(sql, ps);
        try
        {
            var list = new List<T>();
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                list.Add(map(reader));
            return list;
        }
        finally
        {
            Release(cmd);
        }
    }

    public async Task<T?> QueryOneAsync<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] ps) where T : class
    {
        var list = await QueryAsync(sql, map, ps);
        return list.Count > 0 ? list[0] : null;
    }

    public void Dispose()
    {
        foreach (var c in cache.Values)
            c.Dispose();
        cache.Clear();
    }
}
