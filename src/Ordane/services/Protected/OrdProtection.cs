namespace Ordane.Core;

/// <summary>
/// What the protected value types share: each keeps its value XOR-ed with a key of its own and a
/// check word of both (<see cref="ProtectedWord"/>), so a memory editor that searches for the plain
/// number finds nothing, and one that changes the stored word breaks the check and is reported.
/// </summary>
public static class OrdProtection
{
    /// <summary>Called (on the reading thread) when a protected value's stored words no longer agree.</summary>
    public static Action? OnCheatingDetected;

    /// <summary>How many mismatches have been seen since start.</summary>
    public static int DetectedCount => _detected;

    private static int _detected;

    internal static long NewKey()
    {
        long key = Random.Shared.NextInt64();
        return key == 0 ? 0x5DEECE66DL : key;
    }

    // Zero for a zero value and key, so default(T) of every protected type reads as the default value.
    internal static long Check(long hidden, long key) => (hidden * unchecked((long)0x9E3779B97F4A7C15UL)) ^ long.RotateLeft(key, 23);

    internal static void Verify(long hidden, long key, long check)
    {
        if (Check(hidden, key) != check)
        {
            Interlocked.Increment(ref _detected);
            OnCheatingDetected?.Invoke();
        }
    }
}