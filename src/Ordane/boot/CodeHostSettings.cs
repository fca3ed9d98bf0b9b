namespace Ordane.Core;

/// <summary>
/// Keys of the encrypted assembly that are not authored on the boot component. They are
/// settings, not constants, so a shipping build sets its own before the boot runs; the defaults
/// are the keys development builds have always used. No key is ever written to a log.
/// </summary>
public static class CodeHostSettings
{
    public const string DefaultFallbackKey = "Wq3-plumo#rd85Yz";

    public const string DefaultDevelopmentKey = "Qx7mTelvorBuna9!";

    /// <summary>The key an <see cref="OrdStream"/> falls back to when neither its argument nor the boot component's key has 16 characters.</summary>
    public static string FallbackKey { get; set; } = DefaultFallbackKey;

    /// <summary>The key <see cref="DLLMgr.MakeBytes"/> packs the assembly with.</summary>
    public static string DevelopmentKey { get; set; } = DefaultDevelopmentKey;
}