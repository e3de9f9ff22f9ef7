using HexMerge.Game.UI.Tamsu.UIFramework;

namespace HexMerge.Game.UI.Windows;

/// <summary>
/// Finds packaged templates by name under the registered path prefixes, tried in the order registered
/// (the reward manager registers "UI/", so a window's template is "UI/" + its class name).
/// </summary>
public sealed class ResourcesMgr : MonoSingleton<ResourcesMgr>
{
    public List<string> loadExtraPath { get; } = new();

    public void SetLoadExtraPath(string? prefix)
    {
        if (prefix is not null && !loadExtraPath.Contains(prefix))
        {
            loadExtraPath.Add(prefix);
        }
    }

    /// <summary>
    /// Hands the first existing template path (prefix + name) to <paramref name="callback"/>; answers false,
    /// and calls nothing, when no prefix gives one.
    /// </summary>
    public bool LoadAsset(string name, Action<string> callback)
    {
        foreach (var prefix in loadExtraPath.ToArray())
        {
            var path = prefix + name;
            if (World.Templates.Has(path))
            {
                callback(path);
                return true;
            }
        }

        return false;
    }

    /// <summary>The paths <see cref="LoadAsset"/> tries for <paramref name="name"/>, for error messages.</summary>
    public string DescribeSearch(string name) =>
        loadExtraPath.Count == 0 ? "no template paths registered" : string.Join(", ", loadExtraPath.Select(p => "\"" + p + name + "\""));
}
