/*
 * Keeps one canvas list per player in a weak table, so an entry doesn't keep its player alive; a
 * canvas is listed once, and removing one that isn't listed does nothing.
 */
using System.Runtime.CompilerServices;

namespace Ordane.Engine;

/// <summary>The enabled canvases of one player, in the order they were enabled.</summary>
internal sealed class UIRegistry
{
    private static readonly ConditionalWeakTable<EnginePlayer, UIRegistry> s_registries = [];

    private readonly List<Canvas> _canvases = [];

    public static UIRegistry For(EnginePlayer player) => s_registries.GetOrCreateValue(player);

    public IReadOnlyList<Canvas> canvases => _canvases;

    public void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    public void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);
}
