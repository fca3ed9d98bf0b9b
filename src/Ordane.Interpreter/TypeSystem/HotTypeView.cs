using Ordane.Interpreter.Reflection;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>The reflection view of a hot type as the interpreter hands it out (typeof, GetType()).</summary>
internal static class HotTypeView
{
    public static HotTypeInfo Of(HotType hot) => HotTypeInfo.Of(hot);
}