// The host side of the delegate tests: delegate types and APIs of the host's own, which hot
// programs compiled against this assembly hand hot methods to.

namespace DelegateHost;

/// <summary>A game's own delegate type without a result.</summary>
public delegate void ScoreChanged(int score, string who);

/// <summary>A game's own delegate type with a result.</summary>
public delegate int Scorer(string name, int bonus);

/// <summary>Has by-ref parameters, so no hot method can stand behind it.</summary>
public delegate void Adjust(ref int value);

public sealed class Scoreboard
{
    public event ScoreChanged? Changed;

    public int SubscriberCount => Changed?.GetInvocationList().Length ?? 0;

    public void Raise(int score, string who) => Changed?.Invoke(score, who);
}

/// <summary>A delegate type nested in a generic class: generated code must name it as <c>Channel&lt;T&gt;.Received</c>.</summary>
public sealed class Channel<T>
{
    public delegate string Received(T item, int count);

    public Received? OnReceived { get; set; }

    public string Send(T item, int count) => OnReceived?.Invoke(item, count) ?? "nobody";
}

public static class Api
{
    public static string? FirstMatch(string[] items, Predicate<string> match) => Array.Find(items, match);

    public static int Score(Scorer scorer, string name, int bonus) => scorer(name, bonus);

    public static void Run(Action<int> action, int value) => action(value);

    public static void Adjust(Adjust adjust)
    {
        int v = 1;
        adjust(ref v);
    }

    public static bool Same(Delegate a, Delegate b) => a.Equals(b) && a.GetHashCode() == b.GetHashCode();
}