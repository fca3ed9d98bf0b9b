namespace Ordane.Content;

/// <summary>
/// Record names come from the content server and are joined to the update folder to make file
/// paths. A name must stay inside that folder and name a file: folder parts ("ui/a.bundle") are
/// fine, but a ".." or "." segment, a trailing separator, a rooted path or a drive letter is refused.
/// </summary>
internal static class RecordName
{
    public static bool IsSafe(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }
        if (name[0] == '/' || name[0] == '\\')
        {
            return false;
        }
        foreach (char c in name)
        {
            // ':' covers drive letters ("C:x") and alternate data streams; control characters
            // never belong in a content file name.
            if (c == ':' || char.IsControl(c))
            {
                return false;
            }
        }
        // Both separators count: a name written on one platform may be read on another.
        // "." names the folder itself and an empty last segment a folder, never a file.
        string[] segments = name.Split('/', '\\');
        foreach (string segment in segments)
        {
            if (segment is ".." or ".")
            {
                return false;
            }
        }
        if (segments[^1].Length == 0)
        {
            return false;
        }
        return !Path.IsPathRooted(name);
    }

    public static void Check(string name)
    {
        if (!IsSafe(name))
        {
            throw new InvalidDataException($"record name '{name}' is not a plain relative path inside the content folder");
        }
    }
}