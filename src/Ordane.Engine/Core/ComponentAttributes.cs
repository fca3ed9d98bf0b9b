using System.Reflection;

namespace Ordane.Engine;

/// <summary>Adding the component first adds the listed components when the object lacks them.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponent : Attribute
{
    public RequireComponent(Type requiredComponent)
    {
        Types = [requiredComponent];
    }

    public RequireComponent(Type requiredComponent, Type requiredComponent2)
    {
        Types = [requiredComponent, requiredComponent2];
    }

    public RequireComponent(Type requiredComponent, Type requiredComponent2, Type requiredComponent3)
    {
        Types = [requiredComponent, requiredComponent2, requiredComponent3];
    }

    public IReadOnlyList<Type> Types { get; }

    internal static IEnumerable<RequireComponent> For(Type componentType) => componentType.GetCustomAttributes<RequireComponent>(inherit: true);
}

/// <summary>An object can hold at most one component of a type marked with this.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DisallowMultipleComponent : Attribute
{
    internal static bool AppliesTo(Type componentType)
    {
        for (Type? t = componentType; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.IsDefined(typeof(DisallowMultipleComponent), inherit: false))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// Where a behaviour class's Update, LateUpdate, FixedUpdate and Start run among the others of the same
/// frame: lower orders first, 0 for classes without it, behaviours of equal order in the order they joined.
/// A subclass without its own takes its base class's.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DefaultExecutionOrder(int order) : Attribute
{
    public int order { get; } = order;

    internal static int For(Type behaviourType) => behaviourType.GetCustomAttribute<DefaultExecutionOrder>(inherit: true)?.order ?? 0;
}