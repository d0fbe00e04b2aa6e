namespace Vantor.Update;

/// <summary>
/// Whether a path really lies inside a folder once every symbolic link on the way is followed: publishing and
/// serving never reach outside their folder through a link placed inside it.
/// </summary>
public static class ContainedPath
{
    /// <summary>True when <paramref name="path"/> exists and, with all links resolved, is <paramref name="folder"/> or below it.</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Resolve(Path.GetFullPath(folder));
        var real = Resolve(Path.GetFullPath(path));
        if (root is null || real is null) return false;
        root = root.TrimEnd(Path.DirectorySeparatorChar);
        return real == root || real.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The path with every link on it followed (component by component); null when a step is missing or links loop.</summary>
    public static string? Resolve(string fullPath)
    {
        var parts = fullPath.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = Path.GetPathRoot(fullPath) ?? "/";
        int hops = 0;
        var queue = new Queue<string>(parts);
        while (queue.Count > 0)
        {
            var part = queue.Dequeue();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current.TrimEnd(Path.DirectorySeparatorChar)) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            FileSystemInfo info = new FileInfo(next);
            if (!info.Exists)
            {
                info = new DirectoryInfo(next);
                if (!info.Exists) return null;
            }
            if (info.LinkTarget is { } target)
            {
                if (++hops > 40) return null;
                // Continue from the link's target, then with what followed the link.
                var rest = queue.ToArray();
                queue.Clear();
                var resolvedTarget = Path.IsPathRooted(target) ? target : Path.Combine(current, target);
                var restart = Path.GetFullPath(resolvedTarget);
                current = Path.GetPathRoot(restart) ?? "/";
                foreach (var p in restart.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)) queue.Enqueue(p);
                foreach (var p in rest) queue.Enqueue(p);
                continue;
            }
            current = next;
        }
        return current;
    }
}
