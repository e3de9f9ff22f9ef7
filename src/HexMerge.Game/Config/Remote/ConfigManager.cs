using System.Globalization;
using System.Text;
using System.Text.Json;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Game.Net;
using HexMerge.Game.UI;

namespace HexMerge.Game.Config.Remote;

/// <summary>
/// Loads the configuration document of one record type: the remote document first, the packaged copy when
/// the remote one cannot be had, then the remote one again until it comes. Each device is placed in one
/// group of the document for good (the stored "userLabel"). Everything runs as waits on the host's frame
/// loop; the HTTP completion comes back through the world's dispatcher.
/// </summary>
public sealed class ConfigManager<T> : UI.Singleton.Singleton<ConfigManager<T>>
    where T : DefaultGameConfig, new()
{
    /// <summary>Settings key of the group this device was placed in.</summary>
    public const string UserLabelKey = "userLabel";

    /// <summary>Seconds between attempts while no configuration at all is in force.</summary>
    public const float LoadRetrySeconds = 5f;

    /// <summary>Seconds between remote attempts while the packaged copy is in force.</summary>
    public const float RemoteRetrySeconds = 1f;

    private const int LoggedBodyLimit = 256;

    private World? _world;

    /// <summary>The chosen entry, or null before any configuration is in force.</summary>
    public T? config { get; private set; }

    /// <summary>The document the entry was chosen from.</summary>
    public GameConfigGroup<T>? configGroup { get; private set; }

    /// <summary>Address format: {0} = application version, {1} = Unix time in milliseconds.</summary>
    public string remoteURL { get; private set; } = "";

    public bool configLoaded { get; private set; }

    public bool remoteLoaded { get; private set; }

    public ThirdPartyConfigLoader? configLoader { get; private set; }

    /// <summary>The object whose frame loop runs the waits.</summary>
    public Behaviour? host { get; private set; }

    /// <summary>Time limit of one GET of the document.</summary>
    public TimeSpan requestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public event Action<T>? OnConfigLoadedEvent;

    public event Action? onConfigFailedEvent;

    private Action<T> onRemoteConfigLoadedEvent { get; set; } = static _ => { };

    public void Init(Behaviour? host, string? remoteURL, Action<T>? onConfigLoaded, Action? onConfigFailed, ThirdPartyConfigLoader? thirdPartyConfigLoader) =>
        Init(host, remoteURL, onConfigLoaded, onConfigFailed, thirdPartyConfigLoader, null);

    public void Init(Behaviour? host, string? remoteURL, Action<T>? onConfigLoaded, Action? onConfigFailed, ThirdPartyConfigLoader? thirdPartyConfigLoader, Action<T>? onRemoteConfigLoaded)
    {
        _world = World.Current;
        this.host = host;
        this.remoteURL = remoteURL ?? "";
        configLoader = thirdPartyConfigLoader;
        if (onConfigLoaded is not null)
        {
            OnConfigLoadedEvent += onConfigLoaded;
        }

        if (onConfigFailed is not null)
        {
            onConfigFailedEvent += onConfigFailed;
        }

        onRemoteConfigLoadedEvent = onRemoteConfigLoaded ?? (static _ => { });
        _ = MainThreadDispatcher.Instance;
        if (host is not null)
        {
            host.StartSequence(LoadSequence());
        }
        else
        {
            _world.Sequences.Start(LoadSequence());
        }
    }

    /// <summary>The chosen entry; before any, a new default record on every call.</summary>
    public T GetConfig() => config ?? new T();

    private World World => _world ?? World.Current;

    private IEnumerator<Wait?> LoadSequence()
    {
        Log.Info("Start Load Config!");
        while (true)
        {
            var attempt = loadConfig(true);
            while (attempt.MoveNext())
            {
                yield return attempt.Current;
            }

            if (configLoaded)
            {
                break;
            }

            yield return Wait.Seconds(LoadRetrySeconds);
        }

        Log.Info("Config Loaded!");
        var firstWasRemote = remoteLoaded;
        if (OnConfigLoadedEvent is not null && config is not null)
        {
            Invoke(OnConfigLoadedEvent, config, "OnConfigLoadedEvent");
            GameConfigHelper.RaiseConfigLoaded(config);
        }

        if (!firstWasRemote)
        {
            Log.Info("Start Load Remote Config!");
            while (!remoteLoaded)
            {
                var attempt = loadConfig(false);
                while (attempt.MoveNext())
                {
                    yield return attempt.Current;
                }

                if (!remoteLoaded)
                {
                    yield return Wait.Seconds(RemoteRetrySeconds);
                }
            }

            Log.Info("Remote Config Loaded!");
        }

        if (config is not null)
        {
            GameConfigHelper.SetGameConfig(config);
            Invoke(onRemoteConfigLoadedEvent, config, "onRemoteConfigLoadedEvent");
            GameConfigHelper.RaiseRemoteConfigLoaded(config);
        }
    }

    /// <summary>
    /// One attempt. A document only counts as loaded when it parses and has at least one entry: a broken
    /// or empty document is a failed load like a network error, so the packaged copy or the next attempt
    /// decides and a configuration once in force is never replaced by nothing.
    /// </summary>
    private IEnumerator<Wait?> loadConfig(bool readLocal)
    {
        Log.Info("Load Config. ReadLocal=" + readLocal);
        HttpResult? result = null;
        string url;
        try
        {
            url = string.Format(CultureInfo.InvariantCulture, remoteURL, ClientIdentity.AppVersion(), World.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        }
        catch (FormatException e)
        {
            url = remoteURL;
            result = new HttpResult { Error = "bad config url format: " + e.Message };
        }

        Log.Info("config url:" + url);
        if (result is null)
        {
            HttpRequestMessage? request = null;
            try
            {
                request = new HttpRequestMessage(HttpMethod.Get, url);
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
            {
                result = new HttpResult { Error = "bad config url: " + e.Message };
            }

            if (request is not null)
            {
                HttpTransport.For(World).Send(request, requestTimeout, r => result = r);
                yield return Wait.Until(() => result is not null);
            }
        }

        var error = result!.Error;
        var text = "";
        GameConfigGroup<T>? group = null;
        if (error is null && result.Body.Length > 0)
        {
            text = Encoding.UTF8.GetString(result.Body);
            group = ReadDocument(text, out error);
        }
        else
        {
            error ??= "empty config document";
        }

        if (group is not null)
        {
            configLoaded = true;
            remoteLoaded = true;
        }
        else
        {
            Log.Error("load remote config error: " + error + " body: " + Shorten(result.Body));
            if (!readLocal)
            {
                yield return Wait.NextFrame;
                yield break;
            }

            text = GameConfigHelper.GetLocalAdConfigJson();
            group = text.Length == 0 ? null : ReadDocument(text, out _);
            if (group is null)
            {
                Log.Error("load config fail!" + error);
                configLoaded = false;
                InvokeFailed();
                yield return Wait.NextFrame;
                yield break;
            }

            configLoaded = true;
            Log.Info("use local gameconfig!");
        }

        var parse = ParseConfig(text, group);
        while (parse.MoveNext())
        {
            yield return parse.Current;
        }
    }

    /// <summary>Makes <paramref name="group"/> the document, lets an outside loader replace it, and picks this device's entry.</summary>
    private IEnumerator<Wait?> ParseConfig(string text, GameConfigGroup<T> group)
    {
        configGroup = group;
        if (configLoader is not null && group.enableConfigLoader)
        {
            Log.Info("Start load config from thirdparty config loader!");
            var load = configLoader.loadConfig(text, group.configLoaderTimeout);
            while (load.MoveNext())
            {
                yield return load.Current;
            }

            var other = configLoader.getConfig();
            Log.Info("Config load from thirdparty config loader:" + other);
            var replacement = string.IsNullOrEmpty(other) ? null : ReadDocument(other, out _);
            if (replacement is not null)
            {
                configGroup = replacement;
            }
        }

        config = ChooseEntry(configGroup.configs!);
    }

    private T ChooseEntry(List<T> entries)
    {
        var settings = World.Settings;
        var stored = settings.GetString(UserLabelKey, "");
        Log.Info("UserLabel:" + stored);
        var chosen = entries.FirstOrDefault(e => string.Equals(e.userLabel, stored, StringComparison.Ordinal));
        chosen ??= PickByRatio(entries, World.Random["config"].Next(0, 100));

        settings.SetString(UserLabelKey, chosen.userLabel ?? "");
        Log.Info("Save UserLabel:" + chosen.userLabel);
        return chosen;
    }

    /// <summary>The first entry whose running sum of <c>labelRatio</c> exceeds <paramref name="r"/> (0..99); the first entry when none does.</summary>
    internal static T PickByRatio(IReadOnlyList<T> entries, int r)
    {
        var sum = 0;
        foreach (var entry in entries)
        {
            sum += entry.labelRatio;
            if (r < sum)
            {
                return entry;
            }
        }

        return entries[0];
    }

    /// <summary>The document in <paramref name="text"/> when it parses and has an entry; null (and why) otherwise.</summary>
    private static GameConfigGroup<T>? ReadDocument(string text, out string? error)
    {
        try
        {
            var group = JsonSerializer.Deserialize<GameConfigGroup<T>>(text, ConfigJson.Options);
            group?.configs?.RemoveAll(static c => c is null);
            if (group?.configs is not { Count: > 0 })
            {
                error = "config document has no entries";
                Log.Error("parse config error: " + error);
                return null;
            }

            error = null;
            return group;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = "parse config error: " + e.Message;
            Log.Error(error);
            return null;
        }
    }

    private static string Shorten(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body, 0, Math.Min(body.Length, LoggedBodyLimit));
        return body.Length > LoggedBodyLimit ? text + "..." : text;
    }

    private void InvokeFailed()
    {
        if (onConfigFailedEvent is null)
        {
            return;
        }

        foreach (Action callback in onConfigFailedEvent.GetInvocationList())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e, "onConfigFailedEvent");
            }
        }
    }

    private static void Invoke(Action<T> callbacks, T record, string what)
    {
        foreach (Action<T> callback in callbacks.GetInvocationList())
        {
            try
            {
                callback(record);
            }
            catch (Exception e)
            {
                Log.Exception(e, what);
            }
        }
    }
}
