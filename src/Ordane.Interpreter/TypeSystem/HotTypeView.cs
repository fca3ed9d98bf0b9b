using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>
/// The <see cref="Type"/> that hot code sees for a hot type (GetType(), typeof): it answers with the
/// hot type's names. Fuller reflection over hot types builds on this.
/// </summary>
internal sealed class HotTypeView : TypeDelegator
{
    private static readonly ConditionalWeakTable<HotType, HotTypeView> Views = new();

    private HotTypeView(HotType hot) : base(typeof(object)) => Hot = hot;

    public HotType Hot { get; }

    public static HotTypeView Of(HotType hot) => Views.GetValue(hot, h => new HotTypeView(h));

    public override string Name => Hot.TypeArgs.Length == 0 ? Hot.Name : Hot.Name;
    public override string? FullName => Hot.ReflectionFullName;
    public override string? Namespace
    {
        get
        {
            var t = Hot;
            while (t.DeclaringTypeDef is not null) t = t.DeclaringTypeDef;
            var full = t.FullName;
            int dot = full.LastIndexOf('.');
            return dot < 0 ? null : full[..dot];
        }
    }
    public override Type? BaseType => Hot.BaseType is { } b ? (b.Hot is { } bh ? Of(bh) : b.HostType) : null;
    public override bool IsEnum => Hot.IsEnum;
    public override Type GetEnumUnderlyingType() => Hot.EnumUnderlying?.HostType ?? throw new ArgumentException("Type provided must be an Enum.");
    public override string[] GetEnumNames() => [.. Hot.EnumConstants.Select(c => c.Name)];
    public override bool IsGenericType => Hot.GenericParameterCount > 0;
    public override bool IsGenericTypeDefinition => Hot.IsOpenDefinition;
    public override bool IsConstructedGenericType => Hot.TypeArgs.Length > 0;
    public override Type[] GetGenericArguments() => [.. Hot.TypeArgs.Select(a => a.Hot is { } h ? (Type)Of(h) : a.HostType)];
    protected override bool IsValueTypeImpl() => Hot.IsValueType;
    protected override TypeAttributes GetAttributeFlagsImpl() => Hot.Attributes;
    public override string ToString() => Hot.ReflectionFullName;
    public override Type[] GetInterfaces() => [.. Hot.Interfaces.Select(i => i.Hot is { } h ? (Type)Of(h) : i.HostType)];
    public override bool IsAssignableFrom(Type? c) => c is HotTypeView v && v.Hot.IsAssignableTo(Hot.Self);
    public override bool Equals(object? o) => o is HotTypeView v && v.Hot == Hot;
    public override bool Equals(Type? o) => o is HotTypeView v && v.Hot == Hot;
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(Hot);
    public override Type UnderlyingSystemType => this;
}