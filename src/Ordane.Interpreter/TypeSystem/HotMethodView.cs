using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>
/// The <see cref="MethodInfo"/> hot code sees for a hot method (a delegate's Method): it answers
/// with the hot method's names. Invoking through it goes back into the interpreter.
/// </summary>
internal sealed class HotMethodView : MethodInfo
{
    private static readonly ConditionalWeakTable<HotMethod, HotMethodView> Views = new();

    private HotMethodView(HotMethod method) => Method = method;

    public HotMethod Method { get; }

    public static HotMethodView Of(HotMethod m) => Views.GetValue(m, x => new HotMethodView(x));

    public override string Name => Method.Name;
    public override Type? DeclaringType => HotTypeView.Of(Method.DeclaringType);
    public override Type? ReflectedType => DeclaringType;
    public override Type ReturnType => Method.ReturnType.Hot is { } h ? HotTypeView.Of(h) : Method.ReturnType.HostType;
    public override MethodAttributes Attributes => Method.Attributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException("Hot methods have no runtime handle.");
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => throw new NotSupportedException();
    public override MethodInfo GetBaseDefinition() => this;
    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override ParameterInfo[] GetParameters() => throw new NotSupportedException("Parameter views of hot methods are not available yet.");

    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
        => Method.DeclaringType.Domain.Executor.InvokeBoxed(Method, obj, parameters ?? []);

    public override string ToString() => Method.ToString();
}