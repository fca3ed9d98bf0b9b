namespace Ordane.Content;

/// <summary>
/// Record names come from the content server and are joined to the update folder to make file
/// paths. A name must stay inside that folder: folder parts ("ui/a.bundle") are fine, but a
/// ".." segment, a rooted path or a drive letter is refused.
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
        foreach (string segment in name.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return false;
            }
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