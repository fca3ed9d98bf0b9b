namespace Ordane.Core;

/// <summary>
/// What the boot reaches in subsystems that plug into it: the binding manager's start and the
/// notice the player sees when the game's code cannot be loaded. Each is filled by its owner
/// (or a test); an empty hook is skipped.
/// </summary>
public static class BootHooks
{
    /// <summary>Makes sure the binding manager exists and binds the active scene; runs after the assembly loaded, before RunGame.</summary>
    public static Action? InstantiateBinding = ClassBindMgr.Instantiate;

    /// <summary>Shows the player that the game's code could not be loaded (title, text); null shows the framework's notice.</summary>
    public static Action<string, string>? ShowNotice;

    /// <summary>Runs once the game's entry method has returned; a host tells from it that the game started.</summary>
    public static Action? GameStarted;
}