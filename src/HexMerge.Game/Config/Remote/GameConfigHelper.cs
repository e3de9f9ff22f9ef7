using System.Text.Json;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Ads;
using HexMerge.Game.UI;

namespace HexMerge.Game.Config.Remote;

/// <summary>
/// Access to the game configuration for the other subsystems: the record in force, the remote one once a
/// remote document is in force, the packaged copy, and the load events. State is kept per world.
/// </summary>
public static class GameConfigHelper
{
    /// <summary>The packaged copy of the document, used when the remote one cannot be had.</summary>
    public const string LocalConfigPath = "Configs/GameConfig/GameConfig";

    /// <summary>The record in force once a remote document is; null before.</summary>
    public static IGameConfig? _Instance => State().instance;

    /// <summary>The packaged document text once read (empty when there is none).</summary>
    public static string? configText => State().configText;

    public static void SetGameConfig(IGameConfig? gameConfig) => State().instance = gameConfig;

    public static void SetonConfigLoadedEvent(Action<IGameConfig>? action)
    {
        if (action is not null)
        {
            State().onConfigLoadedEvent.Add(action);
        }
    }

    public static void SetonRemoteConfigLoadedEvent(Action<IGameConfig>? action)
    {
        if (action is not null)
        {
            State().onRemoteConfigLoadedEvent.Add(action);
        }
    }

    /// <summary>The record in force (remote or packaged), or a fresh default one before any.</summary>
    public static T GetConfig<T>()
        where T : DefaultGameConfig, new() => ConfigManager<T>.Instance.GetConfig();

    /// <summary>The record of the remote document, or null while only the packaged copy (or nothing) is in force.</summary>
    public static T? GetRemoteConfig<T>()
        where T : class => _Instance as T;

    public static bool IsRemoteConfigLoaded() => _Instance is not null;

    /// <summary>The packaged document text, read once; empty when there is none.</summary>
    public static string GetLocalAdConfigJson()
    {
        var state = State();
        if (state.configText is null)
        {
            try
            {
                state.configText = World.Current.Resources.LoadText(LocalConfigPath) ?? "";
            }
            catch (Exception e)
            {
                Log.Error("read local gameconfig fail: " + e.Message);
                state.configText = "";
            }
        }

        return state.configText;
    }

    /// <summary>The JSON text of the first entry of the packaged document; empty on failure.</summary>
    public static string GetLocalConfig()
    {
        try
        {
            var text = GetLocalAdConfigJson();
            if (text.Length == 0)
            {
                return "";
            }

            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.TryGetProperty("configs", out var configs)
                && configs.ValueKind == JsonValueKind.Array
                && configs.GetArrayLength() > 0
                ? configs[0].GetRawText()
                : "";
        }
        catch (Exception e)
        {
            Log.Warning("GetLocalConfig fail: " + e.Message);
            return "";
        }
    }

    /// <summary>The first ad source of the first entry of the packaged document, or null.</summary>
    public static AdConfig? GetLocalAdConfig()
    {
        try
        {
            var text = GetLocalAdConfigJson();
            if (text.Length == 0)
            {
                return null;
            }

            var group = JsonSerializer.Deserialize<GameConfigGroup>(text, ConfigJson.Options);
            return group?.configs?.FirstOrDefault()?.adConfigs?.FirstOrDefault();
        }
        catch (Exception e)
        {
            Log.Warning("GetLocalAdConfig fail: " + e.Message);
            return null;
        }
    }

    internal static void RaiseConfigLoaded(IGameConfig config) => Raise(State().onConfigLoadedEvent, config, "onConfigLoadedEvent");

    internal static void RaiseRemoteConfigLoaded(IGameConfig config) => Raise(State().onRemoteConfigLoadedEvent, config, "onRemoteConfigLoadedEvent");

    private static void Raise(List<Action<IGameConfig>> callbacks, IGameConfig config, string what)
    {
        foreach (var callback in callbacks.ToArray())
        {
            try
            {
                callback(config);
            }
            catch (Exception e)
            {
                Log.Exception(e, what);
            }
        }
    }

    private static HelperState State()
    {
        var world = World.Current;
        return SingletonRegistry.State<HelperState>(world, typeof(HelperState), static _ => new HelperState());
    }

    private sealed class HelperState
    {
        public readonly List<Action<IGameConfig>> onConfigLoadedEvent = new();
        public readonly List<Action<IGameConfig>> onRemoteConfigLoadedEvent = new();
        public IGameConfig? instance;
        public string? configText;
    }
}
