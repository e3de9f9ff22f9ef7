using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace HexMerge.Server.Storage;

/// <summary>
/// One storage backend. Every change runs in one transaction through <see cref="WriteAsync{T}"/>; an exception
/// inside rolls the whole of it back, so a refused request changes nothing.
/// </summary>
internal abstract class Database : IAsyncDisposable
{
    public abstract bool IsPostgres { get; }

    public abstract Task InitializeAsync(CancellationToken ct);

    public abstract Task<T> WriteAsync<T>(Func<Session, Task<T>> work, CancellationToken ct);

    public abstract Task<T> ReadAsync<T>(Func<Session, Task<T>> work, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    public static Database Open(string? connectionString, string dataDir, bool durableCommits)
    {
        if (!string.IsNullOrWhiteSpace(connectionString))
            return new PostgresDatabase(connectionString);
        Directory.CreateDirectory(dataDir);
        return new SqliteDatabase(Path.Combine(dataDir, "hexmerge-server.db"), durableCommits);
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
            foreach (var statement in Schema.Migrations[v])
                await s.ExecAsync(Schema.ForDialect(statement, postgres));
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

    private readonly string connectionString;
    private readonly bool durableCommits;
    private readonly Channel<WriteItem> queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private SqliteConnection? writer;
    private Session? writerSession;
    private Task? writerLoop;

    public SqliteDatabase(string path, bool durableCommits)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        this.durableCommits = durableCommits;
    }

    public override bool IsPostgres => false;

    public override async Task InitializeAsync(CancellationToken ct)
    {
        writer = new SqliteConnection(connectionString);
        await writer.OpenAsync(ct);
        using (var pragma = writer.CreateCommand())
        {
            // WAL keeps committed transactions across a killed process with NORMAL sync; FULL also survives
            // a power cut at the price of one flush per commit.
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=" + (durableCommits ? "FULL" : "NORMAL") +
                                 "; PRAGMA busy_timeout=5000; PRAGMA foreign_keys=OFF; PRAGMA cache_size=-65536; PRAGMA temp_store=MEMORY;";
            await pragma.ExecuteNonQueryAsync(ct);
        }
        writerSession = new Session(writer, cacheCommands: true);
        writerLoop = Task.Factory.StartNew(WriterLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        await WriteAsync(async s => { await MigrateAsync(s, postgres: false, ct); return 0; }, ct);
    }

    private abstract class WriteItem
    {
        public abstract Task RunAsync(Session s);

        public abstract void Finish(Exception? batchFailure);
    }

    private sealed class WriteItem<T>(Func<Session, Task<T>> work) : WriteItem
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => done.Task;

        public override async Task RunAsync(Session s)
        {
            try
            {
                result = await work(s);
            }
            catch (Exception e)
            {
                error = e;
                throw;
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

    public override Task<T> WriteAsync<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        if (writerSession is null)
            throw new InvalidOperationException("database not initialised");
        var item = new WriteItem<T>(work);
        if (!queue.Writer.TryWrite(item))
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        return item.Task;
    }

    private async Task WriterLoopAsync()
    {
        var session = writerSession!;
        var batch = new List<WriteItem>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var item))
                batch.Add(item);
            Exception? batchFailure = null;
            var tx = writer!.BeginTransaction(deferred: false);
            session.Transaction = tx;
            try
            {
                foreach (var item in batch)
                {
                    await session.ExecAsync("SAVEPOINT w");
                    try
                    {
                        await item.RunAsync(session);
                    }
                    catch
                    {
                        await session.ExecAsync("ROLLBACK TO w");
                    }
                    await session.ExecAsync("RELEASE w");
                }
                tx.Commit();
            }
            catch (Exception e)
            {
                batchFailure = e;
                try
                {
                    tx.Rollback();
                }
                catch (SqliteException)
                {
                    // The connection already dropped the transaction.
                }
            }
            finally
            {
                session.Transaction = null;
                tx.Dispose();
            }
            foreach (var item in batch)
                item.Finish(batchFailure);
        }
    }

    public override async Task<T> ReadAsync<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        await using var conn = new SqliteConnection(connectionString);
        await conn.OpenAsync(ct);
        using (var pragma = conn.CreateCommand())
        {
            pragma.CommandText = "PRAGMA busy_timeout=5000;";
            await pragma.ExecuteNonQueryAsync(ct);
        }
        return await work(new Session(conn, cacheCommands: false));
    }

    public override async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        if (writerLoop is not null)
            await writerLoop;
        writerSession?.Dispose();
        if (writer is not null)
        {
            await writer.DisposeAsync();
            writer = null;
        }
        SqliteConnection.ClearAllPools();
    }
}

/// <summary>
/// PostgreSQL, for more than one server in front of one database. Writes run at read committed; every
/// operation on an account first locks the account's row, and the conditional updates that decide a claim
/// or a hold stay correct even without it.
/// </summary>
internal sealed class PostgresDatabase(string connectionString) : Database
{
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(WithStatementCache(connectionString));

    /// <summary>The same few statements run all day; let the driver keep them prepared unless told otherwise.</summary>
    private static string WithStatementCache(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        if (b.MaxAutoPrepare == 0)
            b.MaxAutoPrepare = 64;
        return b.ConnectionString;
    }

    public override bool IsPostgres => true;

    public override Task InitializeAsync(CancellationToken ct) =>
        WriteAsync(async s => { await MigrateAsync(s, postgres: true, ct); return 0; }, ct);

    public override async Task<T> WriteAsync<T>(Func<Session, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var conn = await dataSource.OpenConnectionAsync(ct);
            await using var tx = await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            var session = new Session(conn, cacheCommands: false, postgres: true) { Transaction = tx };
            try
            {
                var result = await work(session);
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

/// <summary>Parameterised statements on one connection; values never become part of the SQL text.</summary>
internal sealed class Session(DbConnection connection, bool cacheCommands, bool postgres = false) : IDisposable
{
    private readonly Dictionary<string, DbCommand> cache = [];

    public DbTransaction? Transaction { get; set; }

    public bool IsPostgres { get; } = postgres;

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
