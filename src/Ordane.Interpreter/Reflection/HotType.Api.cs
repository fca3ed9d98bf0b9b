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

    /// <summary>Names of the instance fields, hot base classes' first, in the order <see cref="HotInstance.GetFieldValue(int)"/> numbers them.</summary>
    public IReadOnlyList<string> FieldNames => [.. InstanceFields.Select(f => f.Name)];
}