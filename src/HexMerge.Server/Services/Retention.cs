using HexMerge.Server.Economy;
using HexMerge.Server.Storage;

namespace HexMerge.Server.Services;

/// <summary>
/// Removes collector rows older than the retention, and blanks the addresses kept on accounts once as old,
/// in small batches: each batch is one short write that shares the writer's commit with whatever else is
/// queued, so claims wait for at most one batch.
/// </summary>
internal sealed class Retention(Database db, CollectorRules rules, TimeProvider time, ILogger log)
{
    private static readonly string[] Tables = ["report_logins", "report_events", "track_events", "error_reports"];

    /// <summary>A pause between batches, so queued requests run between them.</summary>
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(5);

    /// <summary>One pass over every table; the number of rows removed or blanked.</summary>
    public async Task<long> CleanUpAsync(CancellationToken ct)
    {
        var cutoff = time.GetUtcNow().ToUnixTimeMilliseconds() - rules.retentionDays * 86_400_000L;
        var batch = (long)rules.cleanupBatch;
        long total = 0;
        foreach (var table in Tables)
        {
            total += await DrainAsync(
                $"DELETE FROM {table} WHERE id IN (SELECT id FROM {table} WHERE received_ms < @c LIMIT @n)", cutoff, batch, ct);
        }
        total += await DrainAsync(
            "UPDATE accounts SET created_addr = '' WHERE id IN (SELECT id FROM accounts WHERE created_ms < @c AND created_addr <> '' LIMIT @n)", cutoff, batch, ct);
        total += await DrainAsync(
            "UPDATE accounts SET last_addr = '' WHERE id IN (SELECT id FROM accounts WHERE last_login_ms < @c AND last_addr <> '' LIMIT @n)", cutoff, batch, ct);
        return total;
    }

    private async Task<long> DrainAsync(string sql, long cutoff, long batch, CancellationToken ct)
    {
        long total = 0;
        while (!ct.IsCancellationRequested)
        {
            var n = await db.WriteAsync(s => s.ExecAsync(sql, ("c", cutoff), ("n", batch)), ct);
            total += n;
            if (n < batch)
                break;
            await Task.Delay(Pause, ct);
        }
        return total;
    }

    /// <summary>Runs a pass every <paramref name="interval"/> until <paramref name="ct"/> ends; a failed pass is logged and retried next time.</summary>
    public async Task RunAsync(TimeSpan interval, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(interval, ct);
                var removed = await CleanUpAsync(ct);
                if (removed > 0)
                    log.LogInformation("retention: removed or blanked {Rows} rows older than {Days} days", removed, rules.retentionDays);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError("retention: clean-up failed: {Error}: {Message}", e.GetType().Name, e.Message);
            }
        }
    }
}
