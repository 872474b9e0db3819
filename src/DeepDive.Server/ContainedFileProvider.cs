/*
 * Looks files up in one folder and reports a file as not found when a symbolic link on its path
 * ends outside that folder. GetFileInfo lets the inner physical provider find the file, then
 * StaysInside walks its path down from root and checks each link. Listing and watching are
 * stubbed, so single-file lookups are the only source of content.
 */
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace DeepDive.Server;

/// <summary>Files of one folder only: a symbolic link inside it that leads outside is treated as missing.</summary>
internal sealed class ContainedFileProvider : IFileProvider
{
    private readonly string root;
    private readonly PhysicalFileProvider inner;

    public ContainedFileProvider(string folder)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        inner = new PhysicalFileProvider(root);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var info = inner.GetFileInfo(subpath);
        if (!info.Exists || info.PhysicalPath is null || StaysInside(info.PhysicalPath)) return info;
        return new NotFoundFileInfo(subpath);
    }

    // Nothing lists folders or watches files here.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private bool StaysInside(string path)
    {
        var current = root;
        // Each prefix is tested, so a/b.png checks root/a and then root/a/b.png: a linked folder
        // leads out just as a linked file does.
        foreach (var part in Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar))
        {
            current = Path.Combine(current, part);
            FileSystemInfo entry = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (entry.LinkTarget is null) continue;
            var target = entry.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            // The separator keeps a sibling out: with root /srv/Media, the target /srv/Media2/x
            // fails. An unresolved link counts as outside.
            if (target is null || !(target == root || target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))) return false;
        }
        return true;
    }
}
