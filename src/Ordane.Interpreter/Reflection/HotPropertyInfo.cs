using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;

namespace Ordane.Interpreter.Reflection;

/// <summary>A property of a hot type: its accessors are hot methods, run in the interpreter.</summary>
public sealed class HotPropertyInfo : PropertyInfo
{
    private readonly HotType _declaring;
    private readonly PropertyDefinitionHandle _handle;
    /// <summary>
    /// Null for a missing accessor, but never both: Declared, the only caller of the private
    /// constructor, skips such properties.
    /// </summary>
    private readonly HotMethodInfo? _getter;
    private readonly HotMethodInfo? _setter;

    private HotPropertyInfo(HotType declaring, PropertyDefinitionHandle handle, string name, PropertyAttributes attributes, HotMethod? getter, HotMethod? setter)
    {
        _declaring = declaring;
        _handle = handle;
        Name = name;
        Attributes = attributes;
        // Takes the shared view, so the accessor returned by this property is the same object
        // HotMethodInfo.Of gives for that method elsewhere.
        _getter = getter is null ? null : HotMethodInfo.Of(getter);
        _setter = setter is null ? null : HotMethodInfo.Of(setter);
    }

    internal HotType Owner => _declaring;

    internal PropertyDefinitionHandle Handle => _handle;

    /// <summary>
    /// Builds new property objects on each call, in the order the metadata lists them.
    /// </summary>
    internal static HotPropertyInfo[] Declared(HotType type)
    {
        var reader = type.Module.Reader;
        var list = new List<HotPropertyInfo>();
        foreach (var h in reader.GetTypeDefinition(type.Handle).GetProperties())
        {
            var pd = reader.GetPropertyDefinition(h);
            var acc = pd.GetAccessors();
            // Matched by handle and not by name, so the get_ and set_ naming habit does not
            // matter. A read-only property has a nil setter and gives null; so does a handle that
            // is not among this type's methods.
            var get = acc.Getter.IsNil ? null : type.Methods.FirstOrDefault(m => m.Handle == acc.Getter);
            var set = acc.Setter.IsNil ? null : type.Methods.FirstOrDefault(m => m.Handle == acc.Setter);
            // Accessors must be methods of the same type; a property without one is damaged metadata and left out.
            if (get is null && set is null) continue;
            list.Add(new HotPropertyInfo(type, h, reader.GetString(pd.Name), pd.Attributes, get, set));
        }
        return [.. list];
    }

    /// <summary>
    /// The null-forgiving mark rests on the rule that one accessor is present.
    /// </summary>
    private HotMethodInfo AnyAccessor => _getter ?? _setter!;
    /// <summary>
    /// A property is public if either accessor is, but private only if both are. A missing accessor
    /// counts as not public here and as private in the next line, so it never sways the result. A
    /// public getter with a private setter gives true and false; a lone internal getter gives false
    /// for both.
    /// </summary>
    internal bool IsPublicMember => (_getter?.IsPublic ?? false) || (_setter?.IsPublic ?? false);
    internal bool IsPrivateMember => (_getter?.IsPrivate ?? true) && (_setter?.IsPrivate ?? true);
    internal bool IsStaticMember => AnyAccessor.IsStatic;

    public override string Name { get; }
    public override PropertyAttributes Attributes { get; }
    public override Type? DeclaringType => HotTypeInfo.Of(_declaring);
    public override Type? ReflectedType => DeclaringType;
    public override bool CanRead => _getter is not null;
    public override bool CanWrite => _setter is not null;
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(_handle);

    /// <summary>
    /// A setter takes the index values and then the value, so its last parameter has the property's
    /// type. For a write-only string indexer over int the parameters are (int, string), which gives
    /// string.
    /// </summary>
    public override Type PropertyType => _getter is not null ? _getter.ReturnType : _setter!.GetParameters()[^1].ParameterType;

    public override ParameterInfo[] GetIndexParameters()
    {
        // A getter's parameters are exactly the index parameters. From a setter the trailing value
        // is cut off, so (int, string) leaves (int). Either way, each parameter's Member is the
        // accessor, not this property.
        if (_getter is not null) return _getter.GetParameters();
        var ps = _setter!.GetParameters();
        return ps[..^1];
    }

    /// <summary>
    /// The getter comes first when both qualify; the result is empty when none does.
    /// </summary>
    public override MethodInfo[] GetAccessors(bool nonPublic)
        => [.. new[] { _getter, _setter }.Where(m => m is not null && (nonPublic || m.IsPublic)).Select(m => (MethodInfo)m!)];

    public override MethodInfo? GetGetMethod(bool nonPublic) => _getter is not null && (nonPublic || _getter.IsPublic) ? _getter : null;
    public override MethodInfo? GetSetMethod(bool nonPublic) => _setter is not null && (nonPublic || _setter.IsPublic) ? _setter : null;

    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_getter is null) throw new ArgumentException($"Property {Name} of {_declaring.ReflectionFullName} has no get accessor.");
        // A null index becomes an empty array, so the getter is handed zero arguments and not a
        // null list.
        return _getter.Invoke(obj, invokeAttr, binder, index ?? [], culture);
    }

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (_setter is null) throw new ArgumentException($"Property {Name} of {_declaring.ReflectionFullName} has no set accessor.");
        var rt = _setter.Method.Params[^1];
        // Tested before the accessor is called, so that the error can name the property. Null is
        // let through for the call itself to deal with. HostType is consulted only when the
        // parameter is not a hot type.
        if (value is not null && !Execution.ValueOps.IsInstance(value, rt) && !(rt.Hot is null && rt.HostType.IsInstanceOfType(value)))
            throw new ArgumentException($"Object of type '{Execution.ValueOps.TypeName(value)}' cannot be converted to type '{rt.Name}' of property {Name}.");
        // Index 2 and value "x" become [2, "x"]; a plain property gets just [value]. A null value
        // still takes its place, which keeps the argument count right.
        object?[] args = [.. index ?? [], value];
        _setter.Invoke(obj, invokeAttr, binder, args, culture);
    }

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    /// <summary>
    /// Covers attributes on the property itself; those on an accessor are found through that
    /// accessor's view. The inherit flag is not consulted.
    /// </summary>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var m = _declaring.Module;
        return [.. AttributeDecoder.Decode(m, m.Reader.GetPropertyDefinition(_handle).GetCustomAttributes(), _declaring.FullName + "." + Name).Where(a => AttributeDecoder.IsOfType(a, attributeType))];
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override string ToString() => PropertyType.Name + " " + Name;
}