namespace Ordane.Core;

/// <summary>A call from the host application's Java side: which hot method to run, with what.</summary>
public sealed class ArgsModel
{
    public string? args;
    public string? eventName;
    public string? className;
    public string? methodName;
}