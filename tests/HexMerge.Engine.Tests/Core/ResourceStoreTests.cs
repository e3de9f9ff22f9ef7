/*
 * Tests a store that loads text by a name without extension from files below a root folder. Names
 * may use either slash, overrides take precedence over files, and a name that points outside the
 * root gives null instead of content.
 */
using HexMerge.Engine.Resources;

namespace HexMerge.Engine.Tests.Core;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hexmerge-res-").FullName;

    /// <summary>
    /// xUnit creates a new instance per test case, so each case has its own folder and removes it
    /// here.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void PathsResolveToFilesUnderTheRootWithTheFirstMatchingExtension()
    {
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "tables"));
        File.WriteAllText(Path.Combine(root, "num.json"), "{\"Nums\":[]}");
        File.WriteAllText(Path.Combine(root, "tables", "lang.csv"), "a,b");
        var store = new ResourceStore(root);

        Assert.Equal("{\"Nums\":[]}", store.LoadText("num"));
        Assert.Equal("a,b", store.LoadText("tables/lang"));
        Assert.Equal("a,b", store.LoadText("\\tables\\lang"));
        Assert.Null(store.LoadText("missing"));
        Assert.Null(store.LoadText(""));

        // The name was already loaded from disk above, so the override must also win over an
        // earlier result.
        store.Override("num", "{}");
        Assert.Equal("{}", store.LoadText("num"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("tables/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("./../secret")]
    public void PathsCannotLeaveTheAssetsFolder(string path)
    {
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "tables"));
        // Lies one level above the root, exactly where a path such as "tables/../../secret" would
        // lead, so a null result comes from the refusal and not from a missing file.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "do not serve");
        var store = new ResourceStore(root);

        Assert.Null(store.LoadText(path));
        Assert.False(store.Exists(path));
    }

    [Fact]
    public void AbsolutePathsAreTreatedAsNamesInsideTheRoot()
    {
        var root = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(root);
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "do not serve");

        // The extension is removed because the store adds one itself; with it left on, the lookup
        // could fail for the wrong reason.
        Assert.Null(new ResourceStore(root).LoadText(Path.ChangeExtension(outside, null)));
    }
}
