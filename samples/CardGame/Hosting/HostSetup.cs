using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;

namespace CardGame.Hosting;

/// <summary>
/// The host's part of the first scene: before the updater starts it applies this run's settings
/// (the URL service, offline mode, the assembly key) to the scene's updater and boot component and
/// puts the framework's update screen up. It runs again whenever "Init" is loaded again (the stall
/// notice's restart), so a reloaded first scene updates the same way.
/// </summary>
public sealed class HostSetup : MonoBehaviour
{
    /// <summary>The settings of this run; set by the host before the first scene loads.</summary>
    internal static RunSettings Settings = new();

    private void Awake()
    {
        Updater? updater = GetComponent<Updater>();
        if (updater != null)
        {
            updater.offline = Settings.Offline;
            if (Settings.ServiceUrl is { } url)
            {
                updater.hotServerUrl = url;
            }
        }
        InitOrdane? boot = GetComponent<InitOrdane>();
        if (boot != null)
        {
            boot.key = Settings.Key;
        }
        GameObject? screen = Resources.Load<GameObject>("UpdateScreen");
        if (screen != null)
        {
            Instantiate(screen);
        }
        else
        {
            Debug.LogWarning("The framework's update screen is not among the built-in resources; the update runs without it.");
        }
    }
}

internal sealed class RunSettings
{
    public bool Offline { get; init; }

    public string? ServiceUrl { get; init; }

    public string Key { get; init; } = "";
}