using Ordane.Interpreter.Reflection;

namespace Ordane.Interpreter;

/// <summary>The public face of a hot type for host code: names, bases, members, its reflection view.</summary>
public sealed partial class HotType
{
    /// <summary>The namespace (that of the outermost type for nested types); empty when there is none.</summary>
    public string Namespace
    {
        get
        {
            var t = this;
            while (t.DeclaringTypeDef is not null) t = t.DeclaringTypeDef;
            return t._namespace;
        }
    }

    /// <summary>The type as host reflection sees it; the same object hot code gets from typeof and GetType().</summary>
    public HotTypeInfo ReflectionType => HotTypeInfo.Of(this);

    /// <summary>The direct base type when it is a hot type, else null.</summary>
    public HotType? BaseHotType => BaseType?.Hot;

    /// <summary>The direct base type when it is a host type (System.Object included), else null.</summary>
    public Type? BaseHostType => BaseType is { Hot: null } b ? b.HostType : null;

    /// <summary>The host class the base chain ends in (System.Object when no host class is derived from).</summary>
    public Type HostBaseType
    {
        get
        {
            _ = BaseType; // lays the type out, which settles HostBase
            return HostBase;
        }
    }

    /// <summary>The parameterless constructor, or null.</summary>
    public HotMethod? ParameterlessConstructor => FindConstructor(0);

    /// <summary>A constructor by parameter count, or null.</summary>
    public HotMethod? GetConstructor(int parameterCount) => FindConstructor(parameterCount);

    /// <summary>The methods this type declares (constructors included), in metadata order.</summary>
    public IReadOnlyList<HotMethod> DeclaredMethods => Methods;

    /// <summary>
    /// An instance with default field values, no constructor run and no host face made: for a host
    /// that attaches its own host object (a component) and sets <see cref="HotInstance.HostLink"/>
    /// itself before running a constructor through the instance's reflection view.
    /// </summary>
    /// <exception cref="InvalidOperationException">The type is abstract, an interface, an open generic, a value type or an exception type.</exception>
    public HotInstance CreateBareInstance()
    {
        _ = BaseType; // lays the type out, which settles whether it is an exception type
        if (IsOpenDefinition || IsInterface || IsAbstract || IsValueType)
            throw new InvalidOperationException($"Cannot create a bare instance of {FullName}: it is {(IsOpenDefinition ? "an open generic type" : IsInterface ? "an interface" : IsAbstract ? "abstract" : "a value type")}.");
        if (IsExceptionType)
            throw new InvalidOperationException($"{FullName} is an exception type; create it with InterpreterDomain.Instantiate.");
        return new HotInstance(this, NewFields());
    }

    /// <summary>Names of the instance fields, hot base classes' first, in the order <see cref="HotInstance.GetFieldValue(int)"/> numbers them.</summary>
    public IReadOnlyList<string> FieldNames => [.. InstanceFields.Select(f => f.Name)];
}