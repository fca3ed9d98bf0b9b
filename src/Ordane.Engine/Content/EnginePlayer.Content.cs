namespace Ordane.Engine;

// The player's share of content state: loaded bundles and the built-in resources. Kept in its own file
// so the content layer adds no code to the player's core files.
public sealed partial class EnginePlayer
{
    private string? _resourcesPath;

    internal List<AssetBundle> LoadedBundles { get; } = [];

    internal Dictionary<string, EngineObject> LoadedResources { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The folder <see cref="Resources.Load(string, Type)"/> reads: the application's built-in resources,
    /// "Resources" next to the application unless set (tests point it at a folder of their own).
    /// </summary>
    public string resourcesPath
    {
        get => _resourcesPath ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            _resourcesPath = Path.GetFullPath(value);
            LoadedResources.Clear();
        }
    }
}