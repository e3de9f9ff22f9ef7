using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;

namespace HexMerge.Game.Net;

/// <summary>
/// The reward server transport: one HTTP POST per request, replies queued as they arrive and handed to
/// their handlers one per frame by <see cref="DispatchBufferedMessage"/>. One per world.
/// </summary>
public sealed class NetworkManager : UI.Singleton.Singleton<NetworkManager>
{
    private static readonly ConcurrentDictionary<string, Type?> replyTypes = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions ReplyOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = true,
    };

    /// <summary>The one reply queue of this world.</summary>
    private MessageBuffer? buffer;

    private Action<CGBase>? errorHandlers;

    /// <summary>The queue of received replies (null before <see cref="Init"/>).</summary>
    public static MessageBuffer? messsageBuffer => Instance.buffer;

    /// <summary>Called with every request that failed at the transport level.</summary>
    public static Action<CGBase>? errorHandlerAction
    {
        get => Instance.errorHandlers;
        set => Instance.errorHandlers = value;
    }

    /// <summary>The object whose frame loop the transport belongs to.</summary>
    public Behaviour? host { get; private set; }

    /// <summary>The reward manager the requests go out for (null before <see cref="Init"/>).</summary>
    public IRewardServerHost? server { get; private set; }

    /// <summary>Shows a refusal text to the player (the game's toasts).</summary>
    public Action<string> showTips { get; set; } = TipsBridge.Show;

    /// <summary>
    /// Makes <paramref name="host"/> the transport's owner. The reply queue is made once and kept: a
    /// reconfiguration must not drop replies that have already arrived or are still on their way.
    /// </summary>
    public static void Init(Behaviour? host)
    {
        var self = Instance;
        self.host = host;
        self.server = host as IRewardServerHost;
        self.buffer ??= new MessageBuffer();
    }

    public static bool HasBufferedMessage() => (Instance.buffer?.Count ?? 0) > 0;

    /// <summary>The oldest queued reply; callers check <see cref="HasBufferedMessage"/> first.</summary>
    public static Message GetBufferedMessage() =>
        Instance.buffer?.Dequeue() ?? throw new InvalidOperationException("no buffered message");

    /// <summary>Starts one request. Its outcome is handled on the main loop.</summary>
    public void SendMessage(CGBase cgBase, string serverURL, string type, string jsonContent, int timeout)
    {
        Log.Info("Network Send====" + type);
        HttpRequestMessage request;
        try
        {
            request = new HttpRequestMessage(HttpMethod.Post, serverURL)
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(jsonContent)),
            };
            request.Headers.TryAddWithoutValidation("gamePackage", server?.GetFakerPackName() ?? ClientIdentity.PackageName());
            request.Headers.TryAddWithoutValidation("deviceudid", ClientIdentity.Udid());
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            // A broken address fails like an unreachable server, on the main loop as every failure does.
            var world = World.Current;
            world.Dispatcher.Enqueue(() => OnCompleted(cgBase, type, new HttpResult { Error = "bad address: " + e.Message }));
            return;
        }

        var seconds = Math.Max(1, timeout / 1000);
        HttpTransport.For(World.Current).Send(request, TimeSpan.FromSeconds(seconds), result => OnCompleted(cgBase, type, result));
    }

    /// <summary>
    /// Hands at most one queued reply to its handler in <paramref name="registry"/>; the reward manager runs
    /// this once per frame. A reply that reaches no handler (a refusal text, an undecodable or unanswered
    /// reply) or whose handler throws ends its request through the request's error action, so a caller
    /// waiting on either never hangs.
    /// </summary>
    public static void DispatchBufferedMessage(IReadOnlyDictionary<string, Action<GCBase>?> registry, bool debugOn)
    {
        if (!HasBufferedMessage())
        {
            return;
        }

        var message = GetBufferedMessage();
        var text = Encoding.UTF8.GetString(message.mPayload);
        if (debugOn)
        {
            Log.Info("收到服务器消息" + message.mType);
            Log.Info("收到服务器消息" + text);
        }

        if (text.Contains("TIPS", StringComparison.Ordinal))
        {
            // The refusal marker is five characters ("TIPS:"); a shorter text has nothing to cut.
            var tip = text.Length < 5 ? text : text[5..];
            try
            {
                // A sender that retries on its own (the login) decides how often the player sees the same refusal.
                (message.request?.TipsAction ?? Instance.showTips)(tip);
            }
            catch (Exception e)
            {
                Log.Exception(e, "showTips");
            }

            message.request?.InvokeErrorAction();
            return;
        }

        GCBase? reply;
        try
        {
            var type = FindReplyType(message.mType) ?? throw new InvalidOperationException("unknown reply type");
            reply = JsonSerializer.Deserialize(text, type, ReplyOptions) as GCBase
                ?? throw new JsonException("reply is not an object of " + type.Name);
        }
        catch (Exception e)
        {
            Log.Error("捕获到消息错误,类型为:" + message.mType);
            Log.Error(e.GetType().Name + ": " + e.Message);
            message.request?.InvokeErrorAction();
            return;
        }

        if (!registry.TryGetValue(message.mType, out var handler) || handler is null)
        {
            Log.Warning("no handler for " + message.mType);
            message.request?.InvokeErrorAction();
            return;
        }

        try
        {
            handler(reply);
        }
        catch (Exception e)
        {
            // A reply its handler could not apply is a failed request: a caller that waits or retries on the
            // error action must hear of it, or it waits for the rest of the process.
            Log.Error("捕获到消息错误,类型为:" + message.mType);
            Log.Exception(e, "handler of " + message.mType);
            message.request?.InvokeErrorAction();
        }
    }

    /// <summary>
    /// Builds the reply reader's description of every reply type the reward server answers with, and the
    /// request writer's of the requests it is sent, on a spare core during the start: building them by
    /// reflection took milliseconds each inside the frames that got the first answers. No request is sent
    /// and no reply handled.
    /// </summary>
    public static void PrepareReaders()
    {
        try
        {
            foreach (var type in (Type[])[typeof(GCLogin), typeof(GCInitModel), typeof(GCGamePass), typeof(GCReceiveReward), typeof(GCTurnTable), typeof(GCBubble), typeof(GCBPayment)])
            {
                _ = JsonSerializer.Deserialize("{}", type, ReplyOptions);
            }

            foreach (var request in (CGBase[])[new CGLogin(), new CGInitModel(), new CGGamePass(), new CGReceiveReward(), new CGInstallReferrer()])
            {
                _ = request.ToJson();
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Only time is at stake: the first real reply builds what this did not.
        }
    }

    /// <summary>The reply type of a name: a fully qualified name first, then a simple name among the game's types.</summary>
    internal static Type? FindReplyType(string name) => replyTypes.GetOrAdd(name, static n =>
    {
        var type = Type.GetType(n) ?? typeof(NetworkManager).Assembly.GetType(n);
        if (type is null)
        {
            var simple = n[(n.LastIndexOf('.') + 1)..];
            type = AppDomain.CurrentDomain.GetAssemblies()
                .SelectMany(SafeTypes)
                .FirstOrDefault(t => t.Name == simple && typeof(GCBase).IsAssignableFrom(t));
        }

        return type is not null && typeof(GCBase).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    });

    private static IEnumerable<Type> SafeTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private void OnCompleted(CGBase request, string type, HttpResult result)
    {
        if (!result.IsSuccess)
        {
            Log.Error("Network Error====" + type + " " + result.Error);
            if (errorHandlers is not null)
            {
                foreach (Action<CGBase> handler in errorHandlers.GetInvocationList())
                {
                    try
                    {
                        handler(request);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, "errorHandlerAction");
                    }
                }
            }

            request.InvokeErrorAction();
            return;
        }

        if (result.Body.Length == 0)
        {
            // Nothing to hand to a handler: the request is over, and a caller that waits on it must hear so.
            Log.Warning("Network empty reply====" + type);
            request.InvokeErrorAction();
            return;
        }

        try
        {
            (buffer ??= new MessageBuffer()).Enqueue(new Message { mType = type, mPayload = result.Body, request = request });
        }
        catch (Exception e)
        {
            Log.Exception(e, "queue reply " + type);
        }
    }
}
