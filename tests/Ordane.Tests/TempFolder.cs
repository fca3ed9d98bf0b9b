/*
 * Gives a test its own directory, named with a new GUID so that parallel tests don't collide, with
 * helpers to write into it and list it.
 */
namespace Ordane.Tests;

/// <summary>A fresh folder under the system temp folder, removed again on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ordane-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => Path + "/" + name;

    public string Write(string name, byte[] content)
    {
        string path = File(name);
        // Lets names with folders, such as "ui/b", be written directly.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    public string[] Entries()
    {
        // Folders are listed too; forward slashes and ordinal order make the result comparable
        // across platforms.
        return [.. Directory.GetFileSystemEntries(Path, "*", SearchOption.AllDirectories)
            .Select(p => System.IO.Path.GetRelativePath(Path, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)];
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
