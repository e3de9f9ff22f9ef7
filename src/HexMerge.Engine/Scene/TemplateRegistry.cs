namespace HexMerge.Engine.Scene;

/// <summary>
/// Object templates by path ("UI/SettingWindow", "Abroad2Manager"): a builder that makes a fresh tree
/// each time it is instantiated. Registering a path again replaces the builder.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<World, Transform?, GameObject>> _builders = new(StringComparer.Ordinal);
    private readonly World _world;

    internal TemplateRegistry(World world) => _world = world;

    public IEnumerable<string> Paths => _builders.Keys;

    public void Register(string path, Func<World, Transform?, GameObject> builder) => _builders[path] = builder;

    public bool Has(string path) => _builders.ContainsKey(path);

    /// <summary>Registers <paramref name="builder"/> unless the path already has one (a host or test may bring its own).</summary>
    public void RegisterIfMissing(string path, Func<World, Transform?, GameObject> builder) => _builders.TryAdd(path, builder);

    /// <summary>Builds a fresh copy of the template under <paramref name="parent"/>, or null when there is no such template.</summary>
    public GameObject? Instantiate(string path, Transform? parent = null) =>
        _builders.TryGetValue(path, out var build) ? build(_world, parent) : null;
}
