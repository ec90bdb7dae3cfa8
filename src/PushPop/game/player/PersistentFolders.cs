using Engine;

/// <summary>Removes the folders inside a data folder without ever leaving it through a link.</summary>
internal static class PersistentFolders
{
    /// <summary>Deletes every folder directly inside root with all it holds; files at the top level stay.</summary>
    public static void DeleteAllFolders(string root)
    {
        if (!Directory.Exists(root)) return;
        foreach (var dir in new DirectoryInfo(root).EnumerateDirectories())
        {
            try
            {
                DeleteTree(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not delete " + dir.FullName + ": " + e.Message);
            }
        }
    }

    // A link is removed as a link, never entered: what it points to lies outside the tree (or is reached anyway).
    static void DeleteTree(DirectoryInfo dir)
    {
        if (IsLink(dir))
        {
            dir.Delete(false);
            return;
        }
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub) DeleteTree(sub);
            else entry.Delete();
        }
        dir.Delete(false);
    }

    static bool IsLink(FileSystemInfo entry) =>
        entry.LinkTarget is not null || (entry.Attributes & FileAttributes.ReparsePoint) != 0;
}
