/*
 * Clones the default content tree into a fresh temporary directory, then filters the clone's
 * Data/AdData.csv, so the source tree stays as it was.
 */
using DeepDive.Server;

namespace DeepDive.Tests.Scenes.Online;

/// <summary>A copy of the maker's content whose remote table keeps only some of its lines.</summary>
internal static class Content
{
    public static string Copy(Func<string, bool> keepLine)
    {
        var root = Directory.CreateTempSubdirectory("dd-content").FullName;
        var from = MakerServer.DefaultContentRoot;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(root, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(root, Path.GetRelativePath(from, file)));
        var table = Path.Combine(root, "Data", "AdData.csv");
        // The whole table is in memory before the write opens the same path. keepLine is asked
        // about the header line too.
        File.WriteAllLines(table, File.ReadAllLines(table).Where(keepLine));
        return root;
    }
}
