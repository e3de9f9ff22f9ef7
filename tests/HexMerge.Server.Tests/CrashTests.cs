/*
 * Runs the built server as a child process, loads it with eight clients claiming rewards in
 * parallel, kills it mid-load and starts a second process over the same data. The replies the
 * clients counted are then compared with the ledger rows, the balance given at login and a search
 * for duplicates. The nested wrapper starts a server and learns its address from its standard
 * output. The order is essential: kill, wait for the load tasks to end, restart, and read the rows
 * after that.
 */
using System.Diagnostics;
using HexMerge.Server.Tests.Support;

namespace HexMerge.Server.Tests;

/// <summary>The built server as a separate process, killed without warning in the middle of a load of claims.</summary>
public sealed class CrashTests
{
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, Uri address)
        {
            this.process = process;
            Address = address;
        }

        public Uri Address { get; }

        /// <summary>
        /// Completes once the server has printed its address, so the caller can send requests at
        /// once.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dataDir, string economy, string? connectionString)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Port 0 lets the system pick a free port, which is why the address has to be read
            // back from the output.
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "HexMerge.Server.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--economy", economy })
                info.ArgumentList.Add(arg);
            if (connectionString is not null)
                info.Environment["HEXMERGE_SERVER_CONNECTION"] = connectionString;
            var process = Process.Start(info) ?? throw new InvalidOperationException("server did not start");
            // The redirected error stream must be read too, or the child could block on a full
            // pipe; the empty handler throws the lines away.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // One limit of 60 seconds covers the whole wait, not each line read.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (true)
            {
                // A null line means the output has ended, so a server that dies during its start
                // fails the test here instead of looping.
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token) ?? throw new InvalidOperationException("server exited before listening");
                const string marker = "listening on ";
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    // Keep draining its output so the server never blocks on a full pipe.
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new ServerProcess(process, new Uri(line[(at + marker.Length)..].Trim()));
                }
            }
        }

        /// <summary>
        /// Kill merely asks for the end of the process; waiting for the exit ensures that the old
        /// server is gone before another opens the same data.
        /// </summary>
        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        /// <summary>
        /// After the test's own kill this just releases the handle; when an exception leaves the
        /// block early, it is what ends the server.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited)
                Kill();
            process.Dispose();
        }
    }

    [Theory, SqliteBackend, PostgresBackend]
    public async Task AKilledServerLosesAndDoublesNoLedgerRow(string backend)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "hexmerge-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var economy = Path.Combine(dataDir, "economy.json");
        // A load of claims on the real clock: the cap on claims per minute is lifted for it.
        await File.WriteAllTextAsync(economy, TestServer.TestEconomy(e => e["brakes"]!["claimsPerAccountPerMinute"] = 0).ToJsonString());
        // For SQLite both values stay null, and the null schema later skips the drop.
        var (connectionString, schema) = backend == "postgres" ? await TestServer.CreateSchemaAsync() : (null, null);
        try
        {
            const int clients = 8;
            var players = new WireClient[clients];
            // Each load task writes its own slot, so no increment is lost. A stale sum read during
            // the load is merely too low and delays the kill a little.
            var acknowledged = new int[clients];
            var server = await ServerProcess.StartAsync(dataDir, economy, connectionString);
            using (server)
            {
                for (var i = 0; i < clients; i++)
                {
                    players[i] = new WireClient(TestServer.SharedHttp, server.Address, $"crash-{i}");
                    await players[i].LoginAsync();
                }

                // Each player claims level passes one after another; the count of replies received is what
                // the players know they were paid.
                using var stop = new CancellationTokenSource();
                // Select is lazy, so ToArray is what starts the tasks; without it no load would
                // run before the kill.
                var load = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
                {
                    for (var n = 0; n < 2000 && !stop.IsCancellationRequested; n++)
                    {
                        try
                        {
                            await players[i].GamePassAsync();
                            var reply = await players[i].ReceiveAsync(1, 0);
                            if (!reply.Contains("TIPS", StringComparison.Ordinal))
                                acknowledged[i]++;
                        }
                        catch (HttpRequestException)
                        {
                            // A reply lost in the kill is not counted although its row may be
                            // stored, hence the one row of slack in the check after the restart.
                            return;
                        }
                        catch (TaskCanceledException)
                        {
                            return;
                        }
                    }
                })).ToArray();

                // The kill comes at 400 paid claims or after 20 seconds, whichever is first; eight
                // clients with up to 2000 rounds each do not run dry before that.
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (acknowledged.Sum() < 400 && DateTime.UtcNow < deadline)
                    await Task.Delay(20);
                // The kill comes before the cancel so that requests are still under way when the
                // process dies.
                server.Kill();
                stop.Cancel();
                await Task.WhenAll(load);
            }
            Assert.True(acknowledged.Sum() >= 50, "the load ran before the kill");

            using (var restarted = await ServerProcess.StartAsync(dataDir, economy, connectionString))
            {
                for (var i = 0; i < clients; i++)
                {
                    // The new process has its own port, so a new client is needed; it takes over
                    // the user id to reach the same account.
                    var player = new WireClient(TestServer.SharedHttp, restarted.Address, $"crash-{i}") { UserId = players[i].UserId };
                    var rows = await TestServer.ScalarAsync(dataDir, connectionString,
                        "SELECT COUNT(*) FROM ledger WHERE account_id = @a", ("a", player.UserId));
                    // Every acknowledged claim is there; at most the one claim in flight at the kill is there too.
                    Assert.InRange(rows, acknowledged[i], acknowledged[i] + 1);
                    var login = await player.LoginAsync();
                    // Computed from the rows, not from the acknowledged count: with 52 replies and
                    // 53 rows the balance must be 53.00.
                    Assert.Equal(rows * 1.00m, login.GetProperty("sumCash").GetDecimal());
                    // The restarted server goes on paying exactly once.
                    var after = await player.EarnAsync();
                    Assert.Equal((rows + 1) * 1.00m, after.GetProperty("sumCash").GetDecimal());
                }
                // The inner query yields one row per account and reference stored more than once,
                // so zero means no doubled claim.
                Assert.Equal(0, await TestServer.ScalarAsync(dataDir, connectionString,
                    "SELECT COUNT(*) FROM (SELECT reference FROM ledger GROUP BY account_id, reference HAVING COUNT(*) > 1) d"));
                Assert.Equal(0, await TestServer.ScalarAsync(dataDir, connectionString, TestServer.InconsistentBalances));
            }
        }
        finally
        {
            // Pooled connections keep the database file open, which on Windows would block
            // deleting the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (schema is not null)
                await TestServer.DropSchemaAsync(schema);
            // A file still in use should not fail a test that passed, nor hide the error of one
            // that failed.
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
