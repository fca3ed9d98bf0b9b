using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Ordane.Engine;

/// <summary>
/// Creates engine-owned instances. Components may only be built here: the constructor of
/// <see cref="Component"/> checks that the engine asked for exactly that type, which is how a
/// component made with <c>new</c> is told apart from one made by AddComponent.
/// </summary>
internal static class ObjectFactory
{
    [ThreadStatic]
    private static Type? t_constructing;

    internal static Component CreateComponent(Type type)
    {
        Type? previous = t_constructing;
        t_constructing = type;
        try
        {
            return (Component)CreateInstance(type);
        }
        finally
        {
            t_constructing = previous;
        }
    }

    /// <summary>Claims the pending engine construction for <paramref name="type"/>; false means the caller used <c>new</c>.</summary>
    internal static bool ClaimConstruction(Type type)
    {
        if (t_constructing == type)
        {
            t_constructing = null;
            return true;
        }

        return false;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TypeResolver.NamedBySceneFiles)]
    internal static object CreateInstance(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)
                ?? throw new InvalidOperationException($"Could not create an instance of '{type.FullName}'.");
        }
        catch (MissingMethodException)
        {
            // Serializable data classes without a parameterless constructor still load, as they would in a game build.
            return RuntimeHelpers.GetUninitializedObject(type);
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new InvalidOperationException($"The constructor of '{type.FullName}' threw: {e.InnerException.Message}", e.InnerException);
        }
    }
}