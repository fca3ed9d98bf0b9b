using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>A method a hot type inherits from its host base class, listed among the hot type's methods.</summary>
public sealed class HostMemberMethod : MethodInfo
{
    internal HostMemberMethod(MethodInfo method, Type reflectedType)
    {
        HostMethod = method;
        ReflectedType = reflectedType;
    }

    /// <summary>The host method.</summary>
    public MethodInfo HostMethod { get; }

    public override string Name => HostMethod.Name;
    public override Type? DeclaringType => HostMethod.DeclaringType;
    public override Type? ReflectedType { get; }
    public override Type ReturnType => HostMethod.ReturnType;
    public override MethodAttributes Attributes => HostMethod.Attributes;
    public override RuntimeMethodHandle MethodHandle => HostMethod.MethodHandle;
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => HostMethod.ReturnTypeCustomAttributes;
    public override MethodInfo GetBaseDefinition() => HostMethod.GetBaseDefinition();
    public override MethodImplAttributes GetMethodImplementationFlags() => HostMethod.GetMethodImplementationFlags();
    public override ParameterInfo[] GetParameters() => HostMethod.GetParameters();

    /// <summary>On a hot instance: its override when the hot class overrides the method, else the method on its host face.</summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        if (obj is IHotObject h && HostMethod.IsVirtual && !HostMethod.IsStatic && h.HotType.FindImplementation(HostMethod) is { } impl)
            return Views.Run(impl, obj, parameters, invokeAttr);
        return HostMethod.Invoke(HostMember.Target(obj, HostMethod), invokeAttr, binder, parameters, culture);
    }

    public override object[] GetCustomAttributes(bool inherit) => HostMethod.GetCustomAttributes(inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => attributeType is HotTypeInfo ? [] : HostMethod.GetCustomAttributes(attributeType, inherit);
    public override bool IsDefined(Type attributeType, bool inherit) => attributeType is not HotTypeInfo && HostMethod.IsDefined(attributeType, inherit);
    public override string ToString() => HostMethod.ToString() ?? Name;
}