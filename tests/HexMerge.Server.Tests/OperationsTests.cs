/*
 * Runs the server through the troubles an operator meets: a locked SQLite file, a lost or damaged
 * database, an old schema, a backup of a live database and malformed or stalled requests. Some
 * tests use TestServer, others start EmbeddedServer on a data directory of their own, and two
 * launch the server as a separate process. The directory-based tests share a pattern:
 * MakeAccountAsync creates a recorded database and stops the server, the connection pools are
 * cleared, the files are altered, and a new start is judged.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using HexMerge.Server.Hosting;
using HexMerge.Server.Storage;
using HexMerge.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace HexMerge.Server.Tests;

/// <summary>What an operator relies on: the writer outlives a locked file, start-up refuses a lost or damaged database, bad text is refused.</summary>
public sealed class OperationsTests
{
    private static async Task<HttpStatusCode> HealthAsync(TestServer server)
    {
        using var resp = await TestServer.SharedHttp.GetAsync(new Uri(server.Address, "health"));
        return resp.StatusCode;
    }

    [Fact]
    public async Task AWriteLockHeldPastTheTimeOutAnswersBusyAndWritesResumeWhenItIsReleased()
    {
        // The short lock time-out lets the blocked requests below give up in well under a second
        // each.
        await using var server = await TestServer.StartAsync("sqlite", lockTimeout: TimeSpan.FromMilliseconds(600));
        var client = await server.LoggedInAsync();
        Assert.Equal(HttpStatusCode.OK, await HealthAsync(server));
        WireClient.Ok(await client.GamePassAsync());

        // Another process's session takes the write lock and keeps it past the server's time-outs.
        await using (var other = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, Database.FileName)};Pooling=False"))
        {
            await other.OpenAsync();
            await using (var begin = other.CreateCommand())
            {
                // BEGIN IMMEDIATE takes SQLite's write lock at once; a plain BEGIN would wait for
                // the first write and block nobody here.
                begin.CommandText = "BEGIN IMMEDIATE";
                await begin.ExecuteNonQueryAsync();
            }
            // Health has to fail while writes are impossible, even though the process is up and
            // answering.
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await HealthAsync(server));
            // Sent raw because a refusal is expected: this route answers 200 and carries the
            // refusal in the text.
            var (status, text) = await client.SendAsync("/b/receive/reward", WireClient.Utf8($"{{\"userID\":{client.UserId},\"id\":0,\"operateType\":1}}"));
            Assert.Equal(HttpStatusCode.OK, status);
            WireClient.Refused(text);
            Assert.Contains(server.Log, l => l.Contains("write batch", StringComparison.Ordinal));
            await using var rollback = other.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            await rollback.ExecuteNonQueryAsync();
        }

        Assert.Equal(HttpStatusCode.OK, await HealthAsync(server));
        // The refused claim changed nothing: its offer is still there, and later writes go through.
        Assert.Equal(1.00m, WireClient.Ok(await client.ReceiveAsync(1, 0)).GetProperty("sumCash").GetDecimal());
        // The sum goes from 1.00 to 2.00, so the refused claim was neither lost nor paid twice.
        Assert.Equal(2.00m, (await client.EarnAsync()).GetProperty("sumCash").GetDecimal());
    }

    [Fact]
    public async Task AWriteLockHeldBrieflyIsWaitedForAndTheWriteGoesThrough()
    {
        // Ten seconds is far longer than the lock is held below, so waiting has to end in success,
        // not in a time-out.
        await using var server = await TestServer.StartAsync("sqlite", lockTimeout: TimeSpan.FromSeconds(10));
        var client = await server.LoggedInAsync();
        await using var other = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, Database.FileName)};Pooling=False");
        await other.OpenAsync();
        await using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE";
            await begin.ExecuteNonQueryAsync();
        }
        // The level pass has to wait for the lock from its very first statement; it goes through once released.
        var pass = client.GamePassAsync();
        await Task.Delay(300);
        // Still pending after 300 ms proves that the write met the lock; otherwise the test could
        // pass without any waiting.
        Assert.False(pass.IsCompleted);
        await using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            await rollback.ExecuteNonQueryAsync();
        }
        WireClient.Ok(await pass);
        Assert.Equal(1.00m, WireClient.Ok(await client.ReceiveAsync(1, 0)).GetProperty("sumCash").GetDecimal());
    }

    /// <summary>
    /// Each call also rewrites the economy file, which creates the data directory if needed, so the
    /// options can be used for a start right away.
    /// </summary>
    private static EmbeddedServerOptions Options(string dataDir, bool allowFresh = false, StartCheck check = StartCheck.None) => new()
    {
        DataDir = dataDir,
        EconomyFile = WriteEconomy(dataDir),
        AllowFreshDatabase = allowFresh,
        StartCheck = check,
        ConfigureLogging = _ => { },
    };

    private static string WriteEconomy(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, "economy.json");
        File.WriteAllText(path, TestServer.TestEconomy().ToJsonString());
        return path;
    }

    /// <summary>
    /// Starts a server on the directory, logs a new device in and stops the server on return,
    /// leaving a database with one account. No fresh-database flag is needed here because the
    /// directory has not held a database before.
    /// </summary>
    private static async Task<long> MakeAccountAsync(string dataDir)
    {
        await using var handle = await EmbeddedServer.StartAsync(Options(dataDir));
        var client = new WireClient(TestServer.SharedHttp, handle.Address, "dev-" + Guid.NewGuid().ToString("N")[..8]);
        await client.LoginAsync();
        return client.UserId;
    }

    /// <summary>
    /// Only composes a unique path; the directory appears when Options or the test creates it.
    /// </summary>
    private static string NewDataDir() => Path.Combine(Path.GetTempPath(), "hexmerge-server-tests", Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("deleted")]
    [InlineData("emptied")]
    public async Task ALostDatabaseIsRefusedAtStartAndTheFlagMakesAFreshOne(string how)
    {
        var dataDir = NewDataDir();
        await MakeAccountAsync(dataDir);
        // Pooled connections can keep the file open after the server has stopped, which would get
        // in the way of deleting or rewriting it.
        SqliteConnection.ClearAllPools();
        var db = Path.Combine(dataDir, Database.FileName);
        if (how == "deleted")
        {
            // The -wal and -shm companions go too, so nothing of the old database remains.
            // File.Delete accepts a file that does not exist.
            foreach (var f in new[] { db, db + "-wal", db + "-shm" })
                File.Delete(f);
        }
        else
        {
            // SQLite opens a zero-length file as a valid new database, so an emptied file would
            // otherwise pass for a normal one.
            await File.WriteAllBytesAsync(db, []);
        }

        // The directory has held a database before, so its absence is a loss and not a first
        // start.
        var refused = await Assert.ThrowsAsync<ServerStartException>(() => EmbeddedServer.StartAsync(Options(dataDir)));
        Assert.Contains("missing or empty", refused.Message, StringComparison.Ordinal);
        Assert.Contains("--allow-fresh-database", refused.Message, StringComparison.Ordinal);

        // The empty body starts the server and stops it again; the start alone creates the fresh
        // database.
        await using (await EmbeddedServer.StartAsync(Options(dataDir, allowFresh: true)))
        {
        }
        // Zero accounts shows that the database really is new and the earlier account is gone.
        Assert.Equal(0, await TestServer.ScalarAsync(dataDir, null, "SELECT COUNT(*) FROM accounts"));
        // The fresh database is now the recorded one: the next start needs no flag.
        await using (await EmbeddedServer.StartAsync(Options(dataDir)))
        {
        }
    }

    [Fact]
    public async Task OnAPortBoundBeforeTheStartARequestSentMeanwhileIsAnsweredAndARefusedStartClosesThePort()
    {
        // The host binds the port and hands out the address before the server has started: the request waits.
        var dataDir = NewDataDir();
        var socket = EmbeddedServer.BindLoopback();
        var address = EmbeddedServer.SocketAddress(socket);
        // Left unawaited on purpose: the request connects to the bound port and stays pending
        // until the server starts.
        var early = TestServer.SharedHttp.GetAsync(new Uri(address, "health"));
        await using (var handle = await EmbeddedServer.StartAsync(Options(dataDir) with { ListenSocket = socket }))
        {
            Assert.Equal(address, handle.Address);
            using var answered = await early;
            Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
        }

        // A start refused by its checks (the recorded database is gone) must not leave a caller waiting.
        SqliteConnection.ClearAllPools();
        // Removing the recorded database makes the next start on this directory fail its checks.
        foreach (var f in new[] { Database.FileName, Database.FileName + "-wal", Database.FileName + "-shm" })
            File.Delete(Path.Combine(dataDir, f));
        var refusedSocket = EmbeddedServer.BindLoopback();
        var waiting = TestServer.SharedHttp.GetAsync(new Uri(EmbeddedServer.SocketAddress(refusedSocket), "health"));
        await Assert.ThrowsAsync<ServerStartException>(() => EmbeddedServer.StartAsync(Options(dataDir) with { ListenSocket = refusedSocket }));
        // The 20-second delay bounds the wait, so a request left hanging fails the test instead of
        // blocking it.
        var failed = await Task.WhenAny(waiting, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.Same(waiting, failed);
        // The pending request must end in a connection error, which shows that the refused start
        // closed the socket it was handed.
        await Assert.ThrowsAsync<HttpRequestException>(() => waiting);
    }

    [Fact]
    public async Task ACorruptPageIsRefusedByTheQuickCheckWithOneClearLine()
    {
        var dataDir = NewDataDir();
        await MakeAccountAsync(dataDir);
        SqliteConnection.ClearAllPools();
        var db = Path.Combine(dataDir, Database.FileName);
        // Enough rows for many pages, then the log folded into the file, so the damage lands in a table's pages.
        await using (var conn = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            // Inserts 3000 rows of over 200 bytes each, then leaves WAL mode so that the rows are
            // in the main file.
            cmd.CommandText = "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 3000) " +
                              "INSERT INTO track_events (query, received_ms) SELECT printf('q=%0200d', i), i FROM n; PRAGMA journal_mode=DELETE;";
            await cmd.ExecuteNonQueryAsync();
        }
        var bytes = await File.ReadAllBytesAsync(db);
        // Guards the offset used next: 3000 rows of at least 200 bytes make about 600,000 bytes,
        // well over 40 * 4096 = 163,840.
        Assert.True(bytes.Length > 40 * 4096);
        // Overwrites 4096 bytes starting 81,920 bytes before the end, far from the file header, so
        // the file still looks like a database and only a check of its contents finds the damage.
        Array.Fill(bytes, (byte)0x5A, bytes.Length - 20 * 4096, 4096);
        await File.WriteAllBytesAsync(db, bytes);

        // The quick check is asked for explicitly, since Options otherwise selects
        // StartCheck.None.
        var refused = await Assert.ThrowsAsync<ServerStartException>(() => EmbeddedServer.StartAsync(Options(dataDir, check: StartCheck.Quick)));
        // The check reports the damage, or SQLite stops it at the damaged page: both say what to do.
        Assert.Contains(Database.FileName, refused.Message, StringComparison.Ordinal);
        Assert.Contains("restore it from a backup", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Fact]
    public async Task TheStandaloneServerRefusesALostDatabaseWithAnExitCodeAndOneLine()
    {
        var dataDir = NewDataDir();
        await MakeAccountAsync(dataDir);
        SqliteConnection.ClearAllPools();
        File.Delete(Path.Combine(dataDir, Database.FileName));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so parallel runs do not collide.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "HexMerge.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--economy", Path.Combine(dataDir, "economy.json") })
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        // Reading of stderr begins before stdout is awaited; with only one pipe drained, a full
        // buffer on the other could block the child for good.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        var lines = (await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEqual(0, process.ExitCode);
        // Exactly one line on stderr means the refusal is reported as a message, without a stack
        // trace.
        Assert.Single(lines);
        Assert.Contains("missing or empty", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("listening", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheBackupCommandWritesAConsistentCopyOfTheLiveDatabase()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var client = await server.LoggedInAsync();
        await client.EarnAsync();
        var copy = Path.Combine(server.DataDir, "copy.db");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The backup runs in a second process on the same data directory while the first server is
        // still open.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "HexMerge.Server.dll"), "--data-dir", server.DataDir, "--backup", copy })
            info.ArgumentList.Add(arg);
        using (var process = Process.Start(info)!)
        {
            await process.WaitForExitAsync();
            Assert.Equal(0, process.ExitCode);
        }
        // Read-only mode keeps SQLite from creating the file, so a missing backup fails here.
        await using var conn = new SqliteConnection($"Data Source={copy};Mode=ReadOnly;Pooling=False");
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT money FROM accounts WHERE id = " + client.UserId;
        // Money is stored in hundredths: the 1.00 that EarnAsync brings is 100 in the copy.
        Assert.Equal(100L, (long)(await cmd.ExecuteScalarAsync())!);
    }

    [Theory]
    [SqliteBackend]
    [PostgresBackend]
    public async Task ADatabaseOfAnEarlierSchemaIsBroughtUpToDateOnceAndKeepsItsRows(string backend)
    {
        // A database as an earlier release left it: the first two steps applied, one account in it.
        const int earlier = 2;
        var dataDir = NewDataDir();
        Directory.CreateDirectory(dataDir);
        // For SQLite both values stay null and the database lives in dataDir; for Postgres the
        // test gets a schema of its own.
        var (connectionString, schema) = backend == "postgres" ? await TestServer.CreateSchemaAsync() : (null, null);
        try
        {
            await using (var conn = await TestServer.OpenAsync(dataDir, connectionString))
            {
                List<string> statements = ["CREATE TABLE schema_version (version BIGINT NOT NULL)"];
                for (var v = 0; v < earlier; v++)
                {
                    // Migrations is zero-based while versions start at 1: index 0 is recorded as
                    // version 1 and index 1 as version 2, where this database stops.
                    statements.AddRange(Schema.Migrations[v].Select(st => Schema.ForDialect(st, backend == "postgres")));
                    statements.Add($"INSERT INTO schema_version (version) VALUES ({v + 1})");
                }
                statements.Add("INSERT INTO accounts (device_udid, game_package, country_id, created_ms, last_login_ms, money) VALUES ('old-device', 'pkg', 1, 1, 1, 250)");
                foreach (var sql in statements)
                {
                    await using var cmd = conn.CreateCommand();
                    cmd.CommandText = sql;
                    await cmd.ExecuteNonQueryAsync();
                }
            }

            // The first start applies the missing steps; the second must find nothing to do.
            for (var start = 0; start < 2; start++)
            {
                await using (await EmbeddedServer.StartAsync(Options(dataDir) with { ConnectionString = connectionString }))
                {
                }
                SqliteConnection.ClearAllPools();
                // Every later step ran exactly once, whatever the number of starts.
                Assert.Equal(Schema.Migrations.Length, await TestServer.ScalarAsync(dataDir, connectionString, "SELECT COUNT(*) FROM schema_version"));
                // Count and maximum together rule out both a skipped and a repeated step: with n
                // steps, n rows and a highest version of n are expected.
                Assert.Equal(Schema.Migrations.Length, await TestServer.ScalarAsync(dataDir, connectionString, "SELECT MAX(version) FROM schema_version"));
                Assert.Equal(250, await TestServer.ScalarAsync(dataDir, connectionString, "SELECT money FROM accounts WHERE device_udid = 'old-device'"));
                // Tables and columns of the later steps are there.
                Assert.Equal(0, await TestServer.ScalarAsync(dataDir, connectionString, "SELECT COUNT(*) FROM orders WHERE payout_ref <> ''"));
                Assert.Equal(0, await TestServer.ScalarAsync(dataDir, connectionString, "SELECT COUNT(*) FROM operator_audit"));
                Assert.Equal(1, await TestServer.ScalarAsync(dataDir, connectionString, "SELECT COUNT(*) FROM server_identity"));
            }
        }
        finally
        {
            // In the finally block so that a failed assertion does not leave the schema behind on
            // the Postgres server.
            if (schema is not null)
                await TestServer.DropSchemaAsync(schema);
        }
    }

    /// <summary>
    /// The two routes refuse differently: the first answers 200 with a refusal in the text, the
    /// second answers 400.
    /// </summary>
    [Theory]
    [InlineData("/b/receive/reward", HttpStatusCode.OK)]
    [InlineData("report/batch/event", HttpStatusCode.BadRequest)]
    public async Task InvalidUtf8AndABodyThatNeverArrivesAreRefusals(string route, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync("sqlite", bodyTimeout: TimeSpan.FromMilliseconds(500));
        var client = await server.LoggedInAsync();
        var head = Encoding.UTF8.GetBytes($"{{\"userID\":{client.UserId},\"deviceUDID\":\"");
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is '(' and no continuation byte. The JSON
        // around it is well formed, so only the encoding is wrong.
        byte[] invalid = [.. head, 0xC3, 0x28, .. "\"}"u8];
        var (code, text) = await client.SendAsync(route, invalid);
        Assert.Equal(status, code);
        WireClient.Refused(text);

        // Headers promise a body of 200 bytes; 10 arrive and the rest never does.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
        var stream = tcp.GetStream();
        // Written by hand over TCP because an HTTP client would not send fewer bytes than its
        // Content-Length announces.
        var request = $"POST /{route.TrimStart('/')} HTTP/1.1\r\nHost: {server.Address.Authority}\r\ndeviceudid: {client.Device}\r\nContent-Length: 200\r\n\r\n{{\"userID\":";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Ten seconds leaves ample room over the 500 ms body time-out; without a server answer the
        // test fails here.
        var statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // The first 12 characters hold the protocol and the code, as in "HTTP/1.1 200", so the
        // reason phrase does not matter.
        Assert.Equal($"HTTP/1.1 {(int)status}", statusLine![..12]);
        // Both bad bodies must be handled as ordinary refusals, not logged as failures.
        Assert.DoesNotContain(server.Log, l => l.StartsWith("failed", StringComparison.Ordinal));
    }
}
