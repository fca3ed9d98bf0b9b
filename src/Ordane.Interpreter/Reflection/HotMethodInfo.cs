using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>A method of a hot type. Invoking it runs the method in the interpreter (the target's override for virtual methods).</summary>
public sealed class HotMethodInfo : MethodInfo
{
    private static readonly ConditionalWeakTable<HotMethod, HotMethodInfo> s_views = new();
    private ParameterInfo[]? _parameters;

    private HotMethodInfo(HotMethod method) => Method = method;

    /// <summary>The hot method.</summary>
    public HotMethod Method { get; }

    /// <summary>The view of a hot method (always the same object for the same method).</summary>
    public static HotMethodInfo Of(HotMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return s_views.GetValue(method, m => new HotMethodInfo(m));
    }

    public override string Name => Method.Name;
    public override Type? DeclaringType => HotTypeInfo.Of(Method.DeclaringType);
    public override Type? ReflectedType => DeclaringType;
    public override Type ReturnType => Views.ToType(Method.ReturnType);
    public override ParameterInfo ReturnParameter => HotParameterInfo.ForReturn(this, Method);
    public override MethodAttributes Attributes => Method.Attributes;
    public override CallingConventions CallingConvention => Method.IsStatic ? CallingConventions.Standard : CallingConventions.Standard | CallingConventions.HasThis;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Hot methods have no runtime handle.");
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => ReturnParameter;
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Method.Handle);
    public override MethodInfo GetBaseDefinition() => this;
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])(_parameters ??= HotParameterInfo.For(this, Method)).Clone();
    public override bool IsGenericMethod => Method.GenericParameterCount > 0;
    public override bool IsGenericMethodDefinition => Method.GenericParameterCount > 0 && Method.MethodArgs.Length == 0;
    public override bool ContainsGenericParameters => Method.IsOpenGeneric;
    public override Type[] GetGenericArguments() => [.. Method.MethodArgs.Select(Views.ToType)];
    public override MethodInfo GetGenericMethodDefinition() => IsGenericMethod ? Of(Method.Definition) : throw new InvalidOperationException($"{Method} is not generic.");

    /// <summary>An instantiation of a generic hot method over hot views or host types.</summary>
    [System.Diagnostics.CodeAnalysis.RequiresUnreferencedCode("Hot generic methods over host types may need host code the trimmer cannot see.")]
    public override MethodInfo MakeGenericMethod(params Type[] typeArguments)
    {
        ArgumentNullException.ThrowIfNull(typeArguments);
        if (!IsGenericMethodDefinition) throw new InvalidOperationException($"{Method} is not a generic method definition.");
        return Of(Method.Instantiate([.. typeArguments.Select(Views.ToRType)]));
    }

    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        if (Method.IsOpenGeneric) throw new InvalidOperationException($"Cannot invoke the open generic method {Method}.");
        return Views.Run(Method, obj, parameters, invokeAttr);
    }

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var m = Method.DeclaringType.Module;
        return [.. AttributeDecoder.Decode(m, m.Reader.GetMethodDefinition(Method.Handle).GetCustomAttributes(), Method.ToString()).Where(a => AttributeDecoder.IsOfType(a, attributeType))];
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => Method.ToString();
}