namespace Ordane.Engine.Tests;

/// <summary>A shared list of events that test behaviours append to, in the order they happen.</summary>
public static class Recorder
{
    private static readonly List<string> s_events = [];

    public static IReadOnlyList<string> Events
    {
        get
        {
            lock (s_events)
            {
                return [.. s_events];
            }
        }
    }

    public static void Add(string e)
    {
        lock (s_events)
        {
            s_events.Add(e);
        }
    }

    public static void Clear()
    {
        lock (s_events)
        {
            s_events.Clear();
        }
    }
}