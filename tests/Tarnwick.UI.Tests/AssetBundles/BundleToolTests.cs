/*
 * Checks the bundle tool without a host: the order of dependencies, the settings it refuses and
 * the hash of a bundle's contents. The tests that need files make a temporary folder and delete it
 * in a finally block.
 */
using BundleTool;

namespace Tarnwick.UI.Tests.AssetBundles;

public sealed class BundleToolTests
{
    /// <summary>
    /// A dependency may name a bundle that is not in the graph; the error case below relies on
    /// that.
    /// </summary>
    private static Dictionary<string, BundleSettings> Graph(params (string Name, string[] Deps)[] bundles) =>
        bundles.ToDictionary(b => b.Name, b => new BundleSettings { Name = b.Name, Dependencies = [.. b.Deps] });

    [Fact]
    public void The_full_dependency_list_holds_every_bundle_needed_once_the_deepest_first()
    {
        var graph = Graph(("a", ["b", "c"]), ("b", ["d"]), ("c", ["d"]), ("d", []), ("loop", ["loop2"]), ("loop2", ["loop"]));
        // From a, b comes first, but its own need d goes ahead of it, giving d, b. Then c follows,
        // and its d is already listed.
        Assert.Equal(["d", "b", "c"], BundleBuilder.AllDependencies("a", graph));
        Assert.Empty(BundleBuilder.AllDependencies("d", graph));
        // The cycle ends because the starting bundle is left out of its own list.
        Assert.Equal(["loop2"], BundleBuilder.AllDependencies("loop", graph));
        Assert.Throws<InvalidDataException>(() => BundleBuilder.AllDependencies("x", Graph(("x", ["nowhere"]))));
    }

    [Theory]
    [InlineData("Upper")]
    [InlineData("../up")]
    [InlineData("twice")]
    public void Bad_settings_are_refused(string name)
    {
        string folder = Directory.CreateTempSubdirectory("tool-").FullName;
        try
        {
            var settings = new BuildSettings();
            settings.Bundles.Add(new BundleSettings { Name = name, Embedded = "None" });
            if (name == "twice")
                settings.Bundles.Add(new BundleSettings { Name = name, Embedded = "None" });
            // Assert.Throws wants this exact type, so a missing-file error from the empty folder
            // would not pass for a refusal.
            Assert.Throws<InvalidDataException>(() => BundleBuilder.Build(folder, settings));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_zip_and_a_folder_of_the_same_files_have_the_same_hash()
    {
        string folder = Directory.CreateTempSubdirectory("tool-").FullName;
        try
        {
            string dir = Path.Combine(folder, "b");
            Directory.CreateDirectory(Path.Combine(dir, "x"));
            File.WriteAllText(Path.Combine(dir, "x", "one.json"), "{}");
            File.WriteAllText(Path.Combine(dir, "two.txt"), "2");
            System.IO.Compression.ZipFile.CreateFromDirectory(dir, Path.Combine(folder, "b.zip"));
            // The bytes on disk differ, so the hash must come from the files inside and not from
            // the container.
            Assert.Equal(BundleBuilder.HashOf(dir), BundleBuilder.HashOf(Path.Combine(folder, "b.zip")));
            // The new text is as long as the old, so the difference can come only from the
            // content.
            File.WriteAllText(Path.Combine(dir, "two.txt"), "3");
            Assert.NotEqual(BundleBuilder.HashOf(dir), BundleBuilder.HashOf(Path.Combine(folder, "b.zip")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
