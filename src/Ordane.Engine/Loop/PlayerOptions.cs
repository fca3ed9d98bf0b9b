namespace Ordane.Engine;

/// <summary>How a player is set up. Tests give each player its own temporary folders and a manual clock.</summary>
public sealed class PlayerOptions
{
    /// <summary>Writable folder for saves and downloads; created when missing.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Read-only built-in content shipped with the application.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The platform the player reports; tests may pretend to be another one.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    /// <summary>The clock; a <see cref="ManualClock"/> (the default) makes the player headless and stepped.</summary>
    public IEngineClock? Clock { get; init; }

    /// <summary>Scene files of the built-in list, by index; relative paths are under the built-in content folder.</summary>
    public IReadOnlyList<string> BuildScenes { get; init; } = [];

    public string ProductName { get; init; } = "Ordane";

    public string CompanyName { get; init; } = "Ordane";

    public string Version { get; init; } = "1.0";
}