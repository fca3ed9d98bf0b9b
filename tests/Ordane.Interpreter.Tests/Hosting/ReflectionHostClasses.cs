using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter.Tests.Hosting.HostSide;

/// <summary>
/// A host class that is its own adaptor, as a generated behaviour adaptor is: hot classes derive
/// from it directly, and the host sets its "instance" and "appdomain" members.
/// </summary>
public class BoundComponent : IHotAdaptor
{
    public HotInstance? instance;
    // Set only through reflection, as a host framework sets it.
#pragma warning disable CS0649, IDE0044
    private InterpreterDomain? appdomain;
#pragma warning restore CS0649, IDE0044
    protected int hostLevel = 3;
    public static int Created;

    public HotInstance? Instance => instance;
    public InterpreterDomain? Domain => appdomain;
    public virtual string Kind => "component";
    public string HostName() => "bound:" + hostLevel;
}

public enum Rarity
{
    Common,
    Rare,
    Epic,
}

/// <summary>A host attribute with every kind of argument hot code can give it.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = true)]
public sealed class NoteAttribute(string text, Rarity rarity, Type? type, int[]? numbers) : Attribute
{
    public string Text { get; } = text;
    public Rarity Rarity { get; } = rarity;
    public Type? Type { get; } = type;
    public int[]? Numbers { get; } = numbers;
    public int Weight { get; set; }
    public string? Field;
}

/// <summary>Host code that writes a log line with the interpreted stack, as a log redirection would.</summary>
public static class TraceLog
{
    public static InterpreterDomain? Domain;
    public static readonly List<string> Lines = [];

    public static void Write(string message) => Lines.Add(message + "\n" + Domain!.DebugService.GetStackTrace());

    public static int Depth() => Domain!.DebugService.GetFrames().Count;
}