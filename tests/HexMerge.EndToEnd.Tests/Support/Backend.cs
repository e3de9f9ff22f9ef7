using System.Text.Json.Nodes;
using HexMerge.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace HexMerge.EndToEnd.Tests.Support;

/// <summary>
/// The reference backend in this process on a loopback port, with its own data folder. It can be stopped and
/// started again on the same port and data, as a server that went away and came back.
/// </summary>
public sealed class Backend : IAsyncDisposable
{
    private readonly string economyFile;
    private EmbeddedServerHandle? handle;

    private Backend(string root)
    {
        Root = root;
        DataDir = Path.Combine(root, "server");
        economyFile = Path.Combine(root, "economy.json");

        // The shipped economy without the pause between level passes, so a test can ask for offers back to back,
        // and without the first-withdrawal brakes (account age, watched videos), so a new player's withdrawal
        // reaches payment within the test. The caps on accounts per address and claims per minute stay on.
        var economy = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "server", "economy.json")))!;
        economy["levelPass"]!["minIntervalSeconds"] = 0;
        economy["brakes"]!["firstWithdrawalMinAccountAgeMinutes"] = 0;
        economy["brakes"]!["firstWithdrawalMinVideos"] = 0;
        Directory.CreateDirectory(root);
        File.WriteAllText(economyFile, economy.ToJsonString());
    }

    public string Root { get; }

    public string DataDir { get; }

    public Uri Address { get; private set; } = new("http://127.0.0.1:1/");

    public int Port => Address.Port;

    public static async Task<Backend> StartAsync(string? root = null)
    {
        var backend = new Backend(root ?? Path.Combine(Path.GetTempPath(), "hexmerge-e2e-" + Guid.NewGuid().ToString("N")));
        await backend.RunAsync(0);
        return backend;
    }

    /// <summary>A loopback address where nothing listens (a backend started and stopped at once).</summary>
    public static async Task<Uri> DeadAddressAsync()
    {
        await using var backend = await StartAsync();
        var address = backend.Address;
        await backend.StopAsync();
        return address;
    }

    public async Task StopAsync()
    {
        if (handle is not null)
        {
            await handle.DisposeAsync();
            handle = null;
            SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>Starts again on the same port with the same data.</summary>
    public Task RestartAsync() => RunAsync(Port);

    /// <summary>One number from the server's database.</summary>
    public long Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(DataDir, "hexmerge-server.db"),
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue("@" + name, value);
        }

        var result = command.ExecuteScalar();
        return result is null or DBNull ? 0 : Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task RunAsync(int port)
    {
        handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = DataDir,
            EconomyFile = economyFile,
            Port = port,
            Seed = 7,
            ConfigureLogging = static b => b.ClearProviders(),
        });
        Address = handle.Address;
    }
}
