using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>A constructor of a hot type: invoked alone it creates an instance; invoked on an instance it runs on it.</summary>
public sealed class HotConstructorInfo : ConstructorInfo
{
    private static readonly ConditionalWeakTable<HotMethod, HotConstructorInfo> s_views = new();
    private ParameterInfo[]? _parameters;

    private HotConstructorInfo(HotMethod method) => Method = method;

    /// <summary>The hot constructor.</summary>
    public HotMethod Method { get; }

    public static HotConstructorInfo Of(HotMethod method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsConstructor && !method.IsStaticConstructor) throw new ArgumentException($"{method} is not a constructor.", nameof(method));
        return s_views.GetValue(method, m => new HotConstructorInfo(m));
    }

    public override string Name => Method.Name;
    public override Type? DeclaringType => HotTypeInfo.Of(Method.DeclaringType);
    public override Type? ReflectedType => DeclaringType;
    public override MethodAttributes Attributes => Method.Attributes;
    public override CallingConventions CallingConvention => CallingConventions.Standard | CallingConventions.HasThis;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Hot methods have no runtime handle.");
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Method.Handle);
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])(_parameters ??= HotParameterInfo.For(this, Method)).Clone();

    /// <summary>Creates a new instance and runs this constructor on it.</summary>
    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        var type = Method.DeclaringType;
        if (Method.IsStaticConstructor) throw new MemberAccessException($"The type initializer of {type.ReflectionFullName} creates no instance; it runs when the type is first used.");
        if (type.IsAbstract && !type.IsValueType) throw new MemberAccessException($"Cannot create an instance of the abstract type {type.ReflectionFullName}.");
        var args = Views.Arguments(parameters, Method.ParameterCount, Method);
        var executor = type.Domain.Executor;
        executor.EnsureTypeInit(type);
        var obj = type.IsValueType ? type.CreateDefaultValue() : type.Allocate();
        Views.Run(Method, obj, args, invokeAttr);
        return obj;
    }

    /// <summary>Runs this constructor on an existing instance (one created without running a constructor).</summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        if (Method.IsStaticConstructor)
        {
            // Runs once, as the runtime runs a type initializer: asking again does nothing.
            Method.DeclaringType.Domain.Executor.EnsureTypeInit(Method.DeclaringType);
            return null;
        }
        if (obj is null) return Invoke(invokeAttr, binder, parameters, culture);
        Views.Run(Method, obj, parameters, invokeAttr);
        return null;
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