using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.UI;

namespace HexMerge.Game.Net;

/// <summary>
/// Forwards errors and exceptions the game logs to the error collection endpoint, as plain text with a
/// device header, once a remote configuration switches it on. Each distinct error is reported once; a burst
/// of errors reports only its first. The POST runs on a worker and shares nothing with the game.
/// </summary>
public static class ErrorReport
{
    public const float messageUpdateSendInterval = 0.1f;

    /// <summary>Time limit of one report POST, in milliseconds.</summary>
    public const int timeOut = 5000;

    /// <summary>Route of the error collection endpoint on the reporting host.</summary>
    public const string ErrorPath = "/MusicError";

    /// <summary>
    /// How many distinct errors are remembered. A game that keeps failing in new ways must not grow without
    /// end; the oldest are forgotten first (and may be reported again).
    /// </summary>
    public const int MaxRememberedErrors = 256;

    /// <summary>Texts from this length on get the long framing.</summary>
    public const int LongFrameThreshold = 32764;

    /// <summary>Errors already reported: condition to stack trace.</summary>
    public static IReadOnlyDictionary<string, string> errDic => State(World.Current).errDic;

    /// <summary>The device header of every report.</summary>
    public static string userInfo => State(World.Current).userInfo;

    /// <summary>Never set: the reporter has no error state of its own.</summary>
    public static bool isSelfError => false;

    /// <summary>Base address of the reporting host; reports are not sent while it is empty.</summary>
    public static string errorServerURL
    {
        get => State(World.Current).serverUrl;
        set => State(World.Current).serverUrl = value ?? "";
    }

    /// <summary>Starts the reporter: fresh state and a listener on every log line of the current world.</summary>
    public static void DoSomething()
    {
        var world = World.Current;
        Init();
        var state = State(world);
        if (state.listener is null)
        {
            state.listener = entry => CSLogErrorHandler(world, entry.Message, entry.StackTrace ?? "", entry.Level);
            world.Logger.Logged += state.listener;
        }

        Log.Info("错误日志汇报系统初始化");
    }

    /// <summary>A new empty record of reported errors and the device header.</summary>
    public static void Init()
    {
        var world = World.Current;
        var state = State(world);
        var package = ClientIdentity.PackageName();
        var version = ClientIdentity.AppVersion();
        var header = "APPIdentifier:" + package + "\nAppVersion:" + version;
        lock (state)
        {
            state.errDic.Clear();
            state.order.Clear();
            state.traces.Clear();
            state.userInfo = header + "\nUDID:" + ClientIdentity.EngineUdid() + "\nIDFA:" + ClientIdentity.AndroidId() + "\nIMEI:" + ClientIdentity.Imei();
            state.loggedInfo = header;
        }
    }

    public static void CSLogErrorHandler(string condition, string stackTrace, LogLevel type) =>
        CSLogErrorHandler(World.Current, condition, stackTrace, type);

    public static void AddError(string condition, string stackTrace) => AddError(World.Current, condition, stackTrace);

    /// <summary>Posts <paramref name="payload"/> (framed) to <paramref name="url"/> from a worker; the answer is not awaited.</summary>
    public static void HttpPost(string url, byte[] payload, int timeOut) => HttpPost(World.Current, url, payload, timeOut);

    /// <summary>
    /// The body layout the endpoint reads: short texts end in four zero bytes; long ones start with two zero
    /// bytes and the big-endian total length, and end in two zero bytes.
    /// </summary>
    public static byte[] Frame(byte[] text)
    {
        var n = text.Length;
        if (n < LongFrameThreshold)
        {
            var shortBody = new byte[n + 4];
            text.CopyTo(shortBody, 0);
            return shortBody;
        }

        var body = new byte[n + 8];
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(2), (uint)(n + 8));
        text.CopyTo(body, 6);
        return body;
    }

    internal static void CSLogErrorHandler(World world, string condition, string stackTrace, LogLevel type)
    {
        if (type is not (LogLevel.Error or LogLevel.Exception))
        {
            return;
        }

        using var scope = World.CurrentOrNull == world ? null : world.MakeCurrent();
        var config = GameConfigHelper._Instance;
        if (config is null || !config.shouldOpenErrorReport())
        {
            return;
        }

        AddError(world, condition, stackTrace);
    }

    internal static void AddError(World world, string condition, string stackTrace)
    {
        var state = State(world);
        condition ??= "";
        stackTrace ??= "";
        string report;
        string logged;
        lock (state)
        {
            if (isSelfError)
            {
                return;
            }

            var now = world.Clock.GetUtcNow();
            var tooSoon = state.lastPostTime is { } last && (now - last).TotalSeconds < messageUpdateSendInterval;
            // Error lines carry no stack trace; an empty one says nothing about which error it was.
            var seenTrace = stackTrace.Length > 0 && state.traces.Contains(stackTrace);
            if (tooSoon || state.errDic.ContainsKey(condition) || seenTrace)
            {
                state.lastPostTime = now;
                return;
            }

            state.lastPostTime = now;
            Remember(state, condition, stackTrace);
            var body = "\nTime:" + world.Clock.GetLocalNow().DateTime.ToString(CultureInfo.InvariantCulture)
                + "\nErrorCondition:" + condition + "\nErrorStackTrace" + stackTrace + "\n";
            report = state.userInfo + body;
            logged = state.loggedInfo + body;
        }

        // The device identifiers go to the collector only, never into the log.
        world.Logger.Info("错误日志汇报:" + logged);
        var url = state.serverUrl;
        if (url.Length == 0)
        {
            return;
        }

        HttpPost(world, url.TrimEnd('/') + ErrorPath, Encoding.UTF8.GetBytes(report), timeOut);
    }

    internal static void HttpPost(World world, string url, byte[] payload, int timeOut)
    {
        var logger = world.Logger;
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Frame(payload)) };
            HttpTransport.For(world).SendDetached(
                request,
                TimeSpan.FromMilliseconds(Math.Max(1, timeOut)),
                result =>
                {
                    if (!result.IsSuccess)
                    {
                        // A warning, not an error: a failed report must not become a report of its own.
                        logger.Warning("error report not delivered: " + result.Error);
                    }
                });
        }
        catch (Exception e)
        {
            logger.Warning("error report not sent: " + e.Message);
        }
    }

    private static void Remember(ReportState state, string condition, string stackTrace)
    {
        while (state.order.Count >= MaxRememberedErrors)
        {
            var oldest = state.order.Dequeue();
            if (state.errDic.Remove(oldest, out var trace))
            {
                state.traces.Remove(trace);
            }
        }

        state.errDic[condition] = stackTrace;
        state.order.Enqueue(condition);
        if (stackTrace.Length > 0)
        {
            state.traces.Add(stackTrace);
        }
    }

    private static ReportState State(World world)
    {
        return SingletonRegistry.State<ReportState>(world, typeof(ReportState), static _ => new ReportState());
    }

    private sealed class ReportState
    {
        public readonly Dictionary<string, string> errDic = new(StringComparer.Ordinal);
        public readonly Queue<string> order = new();
        public readonly HashSet<string> traces = new(StringComparer.Ordinal);
        public DateTimeOffset? lastPostTime;
        public string userInfo = "";
        public string loggedInfo = "";
        public string serverUrl = "";
        public Action<LogEntry>? listener;
    }
}
