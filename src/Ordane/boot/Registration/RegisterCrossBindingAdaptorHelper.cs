using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Core;
using Ordane.Interface;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.Helper;

/// <summary>
/// Registers every cross-binding adaptor definition of the framework's own module, in declaration
/// order: a new adaptor class needs no registration code, being in the module is enough.
/// </summary>
public sealed class RegisterCrossBindingAdaptorHelper : RegisterHelper<RegisterCrossBindingAdaptorHelper>, IRegisterHelper
{
    public void Register(InterpreterDomain domain) => Register(domain, typeof(InitOrdane).Module);

    /// <summary>The adaptor definitions of one module, in the order the module declares them (its type table's order).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimmingReasons.NamedHostTypes)]
    internal static IEnumerable<Type> AdaptorTypes(Module module) => module.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(CrossBindingAdaptor).IsAssignableFrom(t));

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimmingReasons.NamedHostTypes)]
    internal static void Register(InterpreterDomain domain, Module module)
    {
        foreach (Type type in AdaptorTypes(module))
        {
            if (Activator.CreateInstance(type) is CrossBindingAdaptor adaptor)
            {
                domain.RegisterCrossBindingAdaptor(adaptor);
            }
        }
    }
}