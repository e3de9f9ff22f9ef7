using System.Globalization;
using System.Text;
using System.Text.Json;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;

namespace HexMerge.Game.Tracking;

/// <summary>How the reporter delivers: login, batches cut into chunks, answers, back-off, the last send at exit.</summary>
public sealed partial class TamsuDataTracker
{
    public const string LoginPath = "/report/login";
    public const string BatchPath = "/report/batch/event";

    /// <summary>Records in one request at most.</summary>
    public const int MaxChunkRecords = 1000;

    /// <summary>Bytes of one request body at most (a single larger record still goes alone).</summary>
    public const int MaxChunkBytes = 512 * 1024;

    /// <summary>The first wait after a failed request; it doubles with each failure in a row.</summary>
    public const double MinBackoffSeconds = 5;

    public const double MaxBackoffSeconds = 300;

    /// <summary>How long the exit waits for the server to answer what is left.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(3);

    private bool loginInFlight;
    private bool batchInFlight;
    private int loginFailures;
    private int batchFailures;
    private double loginRetryAt;
    private double batchRetryAt;

    /// <summary>True while a batch request is on its way.</summary>
    public bool IsSending => batchInFlight;

    /// <summary>True while a login request is on its way.</summary>
    public bool IsLoggingIn => loginInFlight;

    /// <summary>
    /// Before a headless run prints its summary: sends what is left (ignoring any back-off) and steps
    /// <paramref name="world"/> until the server has answered it or <paramref name="limit"/> has passed.
    /// </summary>
    public static void FinishPending(World world, TimeSpan limit, TimeProvider realClock)
    {
        using var scope = world.MakeCurrent();
        if (!IsInstantiated())
        {
            return;
        }

        var tracker = Instance;
        if (world.Lockstep is not null)
        {
            realClock = world.Clock;
        }

        var started = realClock.GetTimestamp();
        while (realClock.GetElapsedTime(started) < limit && tracker.shouldTrack)
        {
            if (!tracker.batchInFlight && !tracker.loginInFlight)
            {
                if (!tracker.store.HasInFlight && !tracker.store.HasBatch)
                {
                    return;
                }

                tracker.loginRetryAt = 0;
                tracker.batchRetryAt = 0;
                tracker.CheckSyncBatch(true);
            }

            HttpTransport.For(world).WhenIdle().Wait(TimeSpan.FromMilliseconds(10));
            world.Tick(World.FrameDelta);
        }
    }

    /// <summary>
    /// The batch check: restarts the timer, logs in when asked and needed, and, once a login has been
    /// answered in this run, sends the in-flight file (a batch moved aside earlier, or just now).
    /// </summary>
    public void CheckSyncBatch(bool relogin)
    {
        timeNextSendSync = Now + intervalTime;

        // Without a login answer in this run batches wait, so a stored key table must not stop the login.
        if (relogin && (dynamicEventKeys is null || !loginSuccess))
        {
            Login();
        }

        if (!loginSuccess || batchInFlight || Now < batchRetryAt)
        {
            return;
        }

        if (!store.HasInFlight)
        {
            if (!store.MoveBatchToInFlight())
            {
                return;
            }

            batchRecords = 0;
            curSize = 0;
        }

        SendNextChunk();
    }

    /// <summary>The report login; at most one on its way, and none before the back-off of the last failure has passed.</summary>
    public void Login()
    {
        var config = GameConfigHelper._Instance;
        if (config is null || !config.shouldOpenDataTracker() || loginInFlight || Now < loginRetryAt || severUrl.Length == 0)
        {
            return;
        }

        var settings = World.Settings;
        var body = new Dictionary<string, string>();
        foreach (var name in new[] { "device", "deviceModel", "operatingSystem", "version", "deviceIdfa", "internet", "gamePackage", "deviceUDID", "channel", "AndroidID", "IMEI", "OAID" })
        {
            body[name] = allUserInfo.GetValueOrDefault(name, "");
        }

        body["playerId"] = settings.GetString("PlayerId", "");
        body["userType"] = settings.GetString("Red_User_Type", "");
        Log.Info("TamsuDataTracker: login " + body["playerId"]);
        loginInFlight = true;
        Post(severUrl + LoginPath, JsonSerializer.Serialize(body, RecordJson), result =>
        {
            loginInFlight = false;
            if (!Answered(result, LoginHandler))
            {
                loginFailures++;
                loginRetryAt = Now + Backoff(loginFailures);
                return;
            }

            loginFailures = 0;
        });
    }

    /// <summary>Cuts the first chunk of the in-flight file (the same cut each time, so a resend repeats it) and sends it.</summary>
    private void SendNextChunk()
    {
        var records = store.ReadInFlight();
        if (records.Length == 0)
        {
            store.ReplaceInFlight([]);
            return;
        }

        var count = ChunkLength(records);
        var body = BatchBody(records.AsSpan(0, count));
        batchInFlight = true;
        Post(severUrl + BatchPath, body, result =>
        {
            batchInFlight = false;
            if (Delivered(result, count))
            {
                batchFailures = 0;
                store.ReplaceInFlight(records[count..]);
                if (records.Length > count)
                {
                    SendNextChunk();
                }

                return;
            }

            batchFailures++;
            batchRetryAt = Now + Math.Max(Backoff(batchFailures), result.RetryAfter?.TotalSeconds ?? 0);
        });
    }

    /// <summary>
    /// The outcome of one chunk: true when it is done with (stored by the server, or refused for good: a 400
    /// or 413 would be refused again), false when it must be sent again later.
    /// </summary>
    private bool Delivered(HttpResult result, int count)
    {
        if (result.IsSuccess)
        {
            AcknowledgedCount += count;
            if (result.Body.Length > 0)
            {
                Handle(result, BatchHandler);
            }

            return true;
        }

        if (result.Status is 400 or 413)
        {
            DroppedCount += count;
            Log.Error($"TamsuDataTracker: the server refused a batch of {count} records ({result.Status}); they are dropped");
            return true;
        }

        Log.Warning("TamsuDataTracker: batch not delivered, kept for a resend: " + result.Error);
        LoadStoredConfig();
        return false;
    }

    /// <summary>A login answer's outcome: false for a failure or an empty answer (both are tried again later).</summary>
    private bool Answered(HttpResult result, Action<string> handler)
    {
        if (!result.IsSuccess)
        {
            Log.Warning("TamsuDataTracker: " + result.Error);
            LoadStoredConfig();
            return false;
        }

        return result.Body.Length > 0 && Handle(result, handler);
    }

    private bool Handle(HttpResult result, Action<string> handler)
    {
        var text = Encoding.UTF8.GetString(result.Body);
        try
        {
            handler(text);
            Log.Info("TamsuDataTracker Receive====" + text);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("TamsuDataTracker Net Error " + e.Message);
            return false;
        }
    }

    private void LoginHandler(string text)
    {
        var answer = JsonSerializer.Deserialize<TamsuLoginAnswer>(text) ?? throw new JsonException("empty login answer");
        loginSuccess = true;
        Apply(answer);
        store.WriteConfig(text);
        Log.Info("TamsuDataTracker: loginHandler === " + text);
    }

    private void BatchHandler(string text)
    {
        var answer = JsonSerializer.Deserialize<TamsuLoginAnswer>(text);
        MergeEventKeys(answer?.data);
    }

    private void Apply(TamsuLoginAnswer answer)
    {
        // An answer without a timer or pool size keeps the last good ones: zero would send on every step.
        if (answer.intervalTime is > 0)
        {
            intervalTime = answer.intervalTime.Value;
        }

        if (answer.poolSize is > 0)
        {
            poolSize = answer.poolSize.Value;
        }

        MergeEventKeys(answer.data);
        loginRetryCount = answer.loginRetryCount;
    }

    private void LoadStoredConfig()
    {
        var text = store.ReadConfig();
        if (text is null)
        {
            return;
        }

        try
        {
            if (JsonSerializer.Deserialize<TamsuLoginAnswer>(text) is { } answer)
            {
                Apply(answer);
            }
        }
        catch (JsonException e)
        {
            Log.Error("TamsuDataTracker: the stored login answer cannot be read: " + e.Message);
        }
    }

    private void MergeEventKeys(List<EventKey>? keys)
    {
        if (keys is null)
        {
            return;
        }

        dynamicEventKeys ??= new Dictionary<string, EventKey>();
        foreach (var key in keys)
        {
            if (key?.name is { } name)
            {
                dynamicEventKeys[name] = key;
            }
        }
    }

    /// <summary>Equal jitter: half the doubled wait is fixed, half is drawn, so failed clients do not come back in step.</summary>
    private double Backoff(int failures)
    {
        var wait = Math.Min(MaxBackoffSeconds, MinBackoffSeconds * Math.Pow(2, Math.Min(failures - 1, 16)));
        return (wait / 2) + (World.Random["tracking.backoff"].NextDouble() * wait / 2);
    }

    private int ChunkLength(string[] records)
    {
        var bytes = Encoding.UTF8.GetByteCount(BatchBody([]));
        var count = 0;
        while (count < records.Length && count < MaxChunkRecords)
        {
            bytes += Encoding.UTF8.GetByteCount(records[count]) + 1;
            if (count > 0 && bytes > MaxChunkBytes)
            {
                break;
            }

            count++;
        }

        return count;
    }

    /// <summary>The batch request: the records go as they were stored, already JSON.</summary>
    private string BatchBody(ReadOnlySpan<string> records)
    {
        var settings = World.Settings;
        var head = JsonSerializer.Serialize(
            new Dictionary<string, string>
            {
                ["version"] = allUserInfo.GetValueOrDefault("version", ""),
                ["gamePackage"] = allUserInfo.GetValueOrDefault("gamePackage", ""),
                ["deviceUDID"] = allUserInfo.GetValueOrDefault("deviceUDID", ""),
                ["userType"] = settings.GetString("Red_User_Type", ""),
                ["playerId"] = settings.GetString("PlayerId", ""),
            },
            RecordJson);
        var body = new StringBuilder(head, 0, head.Length - 1, head.Length + 64);
        body.Append(",\"batchTrackData\":[");
        for (var i = 0; i < records.Length; i++)
        {
            if (i > 0)
            {
                body.Append(',');
            }

            body.Append(records[i]);
        }

        return body.Append("]}").ToString();
    }

    private void Post(string url, string body, Action<HttpResult> onAnswer) =>
        HttpTransport.For(World).Send(PostRequest(url, body), TimeSpan.FromSeconds(timeOut), onAnswer);

    private static HttpRequestMessage PostRequest(string url, string body) =>
        new(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };

    /// <summary>
    /// The world is going away with no more ticks: what is left goes out now, chunk by chunk, waiting a few
    /// seconds at most. Whatever is not answered in time stays on disk for the next start.
    /// </summary>
    private void FlushAtShutdown()
    {
        if (!shouldTrack || !loginSuccess || batchInFlight || severUrl.Length == 0)
        {
            return;
        }

        if (!store.HasInFlight && !store.MoveBatchToInFlight())
        {
            return;
        }

        // One deadline for the whole exit, however many chunks are left.
        using var deadline = new CancellationTokenSource(ExitWait);
        var transport = HttpTransport.For(World);
        var records = store.ReadInFlight();
        while (records.Length > 0)
        {
            var count = ChunkLength(records);
            var answer = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            transport.SendDetached(PostRequest(severUrl + BatchPath, BatchBody(records.AsSpan(0, count))), ExitWait, r => answer.TrySetResult(r));
            try
            {
                answer.Task.Wait(deadline.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            if (!Delivered(answer.Task.Result, count))
            {
                return;
            }

            records = records[count..];
            store.ReplaceInFlight(records);
        }

        Log.Info("TamsuDataTracker: sent what was left at exit (" + AcknowledgedCount.ToString(CultureInfo.InvariantCulture) + " acknowledged in this run)");
    }
}
