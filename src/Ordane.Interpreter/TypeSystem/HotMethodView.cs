using Ordane.Interpreter.Reflection;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>The reflection view of a hot method as the interpreter hands it out (a delegate's Method).</summary>
internal static class HotMethodView
{
    public static HotMethodInfo Of(HotMethod method) => HotMethodInfo.Of(method);
}