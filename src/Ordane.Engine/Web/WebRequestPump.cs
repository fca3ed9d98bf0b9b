namespace Ordane.Engine;

/// <summary>
/// The player subsystem that delivers web requests' data and completions at the start of every frame,
/// before any behaviour's Update sees them. One per player, added with the first request.
/// </summary>
internal sealed class WebRequestPump : IEngineSystem
{
    private readonly List<WebRequest> _active = [];

    public int order => -100;

    public static WebRequestPump For(EnginePlayer player)
    {
        WebRequestPump? pump = player.GetSystem<WebRequestPump>();
        if (pump is null)
        {
            pump = new WebRequestPump();
            player.AddSystem(pump);
        }

        return pump;
    }

    public void Add(WebRequest request) => _active.Add(request);

    public void OnFrameStart(EnginePlayer player)
    {
        if (_active.Count == 0)
        {
            return;
        }

        // Completion callbacks may send new requests; they are pumped from the next frame on.
        foreach (WebRequest request in _active.ToArray())
        {
            try
            {
                request.Pump();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        _active.RemoveAll(static r => r.isDone);
    }

    public void OnQuit(EnginePlayer player)
    {
        foreach (WebRequest request in _active.ToArray())
        {
            request.AbortForQuit();
        }

        _active.Clear();
    }
}