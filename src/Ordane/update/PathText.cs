namespace Ordane.Content;

/// <summary>The path arithmetic of the content folder: "folder/name" joins and last components.</summary>
internal static class PathText
{
    private static int LastSeparator(string path)
    {
        int slash = path.LastIndexOf('/');
        if (Path.DirectorySeparatorChar != '/')
        {
            slash = Math.Max(slash, path.LastIndexOf(Path.DirectorySeparatorChar));
        }
        return slash;
    }

    /// <summary>The text before the last separator; "." for a bare file name, so that joining
    /// never produces a path at the root of the file system.</summary>
    public static string FolderOf(string path)
    {
        int slash = LastSeparator(path);
        if (slash < 0)
        {
            return ".";
        }
        return slash == 0 ? "/" : path[..slash];
    }

    public static string FileNameOf(string path)
    {
        return path[(LastSeparator(path) + 1)..];
    }

    public static string Join(string folder, string name)
    {
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", folder, name);
    }
}