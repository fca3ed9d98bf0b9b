namespace Ordane.Engine;

/// <summary>The text or bytes of a scene or prefab file, with a name for error messages.</summary>
public sealed class SceneSource
{
    private readonly byte[]? _bytes;
    private readonly string? _text;

    private SceneSource(string origin, string path, byte[]? bytes, string? text)
    {
        this.origin = origin;
        this.path = path;
        _bytes = bytes;
        _text = text;
    }

    /// <summary>Where the content came from (a file path, a bundle entry), named in error messages.</summary>
    public string origin { get; }

    /// <summary>The scene path as the game names it ("Assets/Scenes/Game.scene.json").</summary>
    public string path { get; }

    public static SceneSource FromText(string text, string origin, string? path = null) =>
        new(origin, path ?? origin, null, text ?? throw new ArgumentNullException(nameof(text)));

    public static SceneSource FromBytes(byte[] bytes, string origin, string? path = null) =>
        new(origin, path ?? origin, bytes ?? throw new ArgumentNullException(nameof(bytes)), null);

    public static SceneSource FromFile(string filePath) => new(filePath, filePath, null, null);

    internal byte[] ReadBytes()
    {
        if (_bytes is not null)
        {
            return _bytes;
        }

        if (_text is not null)
        {
            return System.Text.Encoding.UTF8.GetBytes(_text);
        }

        try
        {
            return File.ReadAllBytes(origin);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFormatException(origin, "", $"the file can't be read: {e.Message}", e);
        }
    }
}

/// <summary>
/// A source of scenes besides the built-in list: a loaded asset bundle registers one so SceneManager can
/// load the scenes it carries by name or path.
/// </summary>
public interface ISceneProvider
{
    /// <summary>Returns the scene named (by scene name, or by its path) if this provider has it.</summary>
    bool TryGetScene(string nameOrPath, out SceneSource? source);
}

/// <summary>
/// Turns an asset path in a scene or prefab file into the asset. Asset bundles plug one in; with none that
/// knows the path, the reference loads as null and the loader logs a warning.
/// </summary>
public interface IAssetResolver
{
    EngineObject? ResolveAsset(string path, Type type);

    /// <summary>The path to write for an asset when saving a scene; null when this resolver doesn't know it.</summary>
    string? GetAssetPath(EngineObject asset) => null;
}

/// <summary>A scene or prefab file that is malformed; the message names the file and the bad element.</summary>
public sealed class SceneFormatException : FormatException
{
    public SceneFormatException(string origin, string element, string problem, Exception? inner = null)
        : base(Compose(origin, element, problem), inner)
    {
        this.origin = origin;
        this.element = element;
        this.problem = problem;
    }

    /// <summary>The file (or other source) that failed.</summary>
    public string origin { get; }

    /// <summary>Where in the file, as a path such as <c>objects[2].components[0].fields.speed</c>.</summary>
    public string element { get; }

    public string problem { get; }

    private static string Compose(string origin, string element, string problem) =>
        element.Length == 0 ? $"Scene file '{origin}': {problem}" : $"Scene file '{origin}', at {element}: {problem}";
}