/*
 * Binds engine, logging, serializer and nullable methods to native handlers on the interpreter
 * domain given to Register. The targets are found by reflection through Generic, NonGeneric and
 * Method, which throw when nothing matches, so a missing overload stops registration at that
 * point. The handlers run later, when hot code calls a bound method. Other subsystems extend the
 * set through the static Redirections list, and must add to it before Register runs to be
 * included.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interface;
using Ordane.Interpreter;
using Ordane.Interpreter.Redirection;

using ProtoBuf;

using Debug = Ordane.Engine.Debug;

namespace Ordane.Helper;

/// <summary>
/// The native redirections of engine methods that cannot work on hot classes by calling the host
/// method: a hot behaviour is not a real component but a hot instance inside an adaptor, so adding,
/// finding, messaging, delaying and cloning it is done here. Log calls gain the interpreted stack
/// trace, and the serializer can produce hot instances.
/// </summary>
public sealed partial class RegisterCLRMethodRedirectionHelper : RegisterHelper<RegisterCLRMethodRedirectionHelper>, IRegisterHelper
{
    /// <summary>
    /// Instance and Static are both needed, since reflection returns no methods when neither is
    /// given; NonPublic lets the lookups reach private and internal methods too.
    /// </summary>
    private const BindingFlags AllMembers = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Further redirections added by other subsystems; made after this helper's own, in the order added.</summary>
    public static readonly List<Action<InterpreterDomain>> Redirections = [];

    /// <summary>
    /// Makes this class's own redirections first and the ones added by other subsystems last. An
    /// exception from a lookup or an added action ends the run, leaving the earlier registrations
    /// made.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2111", Justification = TrimmingReasons.ProtobufByType)]
    public void Register(InterpreterDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        Type go = typeof(GameObject);
        Type component = typeof(Component);

        domain.RegisterRedirection(Generic(go, "AddComponent"), AddComponentGeneric);
        domain.RegisterRedirection(NonGeneric(go, "AddComponent"), AddComponentByType);
        domain.RegisterRedirection(Generic(go, "GetComponent"), GetComponentGeneric);
        domain.RegisterRedirection(Generic(component, "GetComponent"), GetComponentGeneric);
        // The 0 selects the overload without parameters; without it the first generic
        // GetComponents that reflection lists would be taken, whatever its parameters.
        domain.RegisterRedirection(Generic(go, "GetComponents", 0), GetComponentsGeneric);
        domain.RegisterRedirection(Generic(component, "GetComponents", 0), GetComponentsGeneric);
        domain.RegisterRedirection(Method(go, "GetComponent", typeof(string)), GetComponentByName);
        domain.RegisterRedirection(Method(component, "GetComponent", typeof(string)), GetComponentByName);
        // Two receiver classes, three methods and four argument shapes make 24 redirections.
        foreach (Type receiver in (Type[])[go, component])
        {
            RegisterMessages(domain, receiver, "SendMessage", MessageKind.Self);
            RegisterMessages(domain, receiver, "SendMessageUpwards", MessageKind.Upwards);
            RegisterMessages(domain, receiver, "BroadcastMessage", MessageKind.Subtree);
        }
        // The six log methods share one handler; the delegate passed to it decides where the text
        // with the stack trace goes, so each keeps its own severity.
        domain.RegisterRedirection(Method(typeof(Debug), "Log", typeof(object)), call => LogWithStackTrace(call, Debug.Log));
        domain.RegisterRedirection(Method(typeof(Debug), "LogWarning", typeof(object)), call => LogWithStackTrace(call, Debug.LogWarning));
        domain.RegisterRedirection(Method(typeof(Debug), "LogError", typeof(object)), call => LogWithStackTrace(call, Debug.LogError));
        domain.RegisterRedirection(Method(typeof(Log), "Print", typeof(object)), call => LogWithStackTrace(call, Log.Print));
        domain.RegisterRedirection(Method(typeof(Log), "PrintWarning", typeof(object)), call => LogWithStackTrace(call, Log.PrintWarning));
        domain.RegisterRedirection(Method(typeof(Log), "PrintError", typeof(object)), call => LogWithStackTrace(call, Log.PrintError));
        Type behaviour = typeof(MonoBehaviour);
        domain.RegisterRedirection(Method(behaviour, "Invoke", typeof(string), typeof(float)), InvokeDelayed);
        domain.RegisterRedirection(Method(behaviour, "InvokeRepeating", typeof(string), typeof(float), typeof(float)), InvokeRepeating);
        // The form without arguments and the form with a name share one handler, as do the two
        // IsInvoking forms, so the handler has to cope with both argument counts.
        domain.RegisterRedirection(Method(behaviour, "CancelInvoke"), CancelInvoke);
        domain.RegisterRedirection(Method(behaviour, "CancelInvoke", typeof(string)), CancelInvoke);
        domain.RegisterRedirection(Method(behaviour, "IsInvoking"), IsInvoking);
        domain.RegisterRedirection(Method(behaviour, "IsInvoking", typeof(string)), IsInvoking);
        domain.RegisterRedirection(Method(typeof(Serializer), "Deserialize", typeof(Type), typeof(Stream)), DeserializeByType);
        // The generic form is picked by its shape, a single Stream parameter, because a lookup by
        // parameter types alone would not separate generic from non-generic overloads.
        domain.RegisterRedirection(typeof(Serializer).GetMethods().First(m => m.Name == "Deserialize" && m.IsGenericMethodDefinition && m.GetParameters() is [{ ParameterType: var p }] && p == typeof(Stream)), DeserializeGeneric);
        domain.RegisterRedirections(typeof(EngineObject), "FindObjectsOfType", FindObjectsOfType);
        // The closed Instantiate<GameObject> forms get their own handler; the registration by name
        // below uses InstantiateByPattern.
        foreach (MethodInfo instantiate in GameObjectInstantiates())
        {
            domain.RegisterRedirection(instantiate, InstantiateGeneric);
        }
        domain.RegisterRedirections(typeof(EngineObject), "Instantiate", InstantiateByPattern);
        RegisterNullable<bool>(domain);
        RegisterNullable<uint>(domain);
        RegisterNullable<ulong>(domain);

        // Iterates over a copy, so an action may add to the list without breaking the loop; what
        // it adds is not run in this pass.
        foreach (Action<InterpreterDomain> redirection in Redirections.ToArray())
        {
            redirection(domain);
        }
    }

    /// <summary>
    /// Tells the trimmer to keep public and non-public methods of the types passed to the lookups,
    /// matching what AllMembers searches for.
    /// </summary>
    private const DynamicallyAccessedMemberTypes AnyMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    /// <summary>
    /// Finds the first method of that name with exactly one type parameter; a negative count
    /// accepts any number of parameters. First throws InvalidOperationException when there is no
    /// match.
    /// </summary>
    private static MethodInfo Generic([DynamicallyAccessedMembers(AnyMethods)] Type type, string name, int parameters = -1) => type.GetMethods(AllMembers)
        .First(m => m.Name == name && m.GetGenericArguments().Length == 1 && (parameters < 0 || m.GetParameters().Length == parameters));

    /// <summary>
    /// Takes the first method of that name that does not have exactly one type parameter, so it
    /// suits names with a single such overload.
    /// </summary>
    private static MethodInfo NonGeneric([DynamicallyAccessedMembers(AnyMethods)] Type type, string name) => type.GetMethods(AllMembers).First(m => m.Name == name && m.GetGenericArguments().Length != 1);

    /// <summary>
    /// An empty parameter list asks for the overload without arguments, as for CancelInvoke. A
    /// failed lookup throws with the type and method name, where a null would hide which one was
    /// missing.
    /// </summary>
    private static MethodInfo Method([DynamicallyAccessedMembers(AnyMethods)] Type type, string name, params Type[] parameters) =>
        type.GetMethod(name, AllMembers, parameters) ?? throw new MissingMethodException(type.FullName, name);

    // Instantiate<GameObject> in each shape: (source), (source, parent), (source, parent, keep world position),
    // (source, position, rotation), (source, position, rotation, parent). Named directly, so a native image has them.
    private static MethodInfo[] GameObjectInstantiates() =>
    [
        new Func<GameObject, GameObject>(EngineObject.Instantiate<GameObject>).Method,
        new Func<GameObject, Transform?, GameObject>(EngineObject.Instantiate<GameObject>).Method,
        new Func<GameObject, Transform?, bool, GameObject>(EngineObject.Instantiate<GameObject>).Method,
        new Func<GameObject, Vector3, Quaternion, GameObject>(EngineObject.Instantiate<GameObject>).Method,
        new Func<GameObject, Vector3, Quaternion, Transform?, GameObject>(EngineObject.Instantiate<GameObject>).Method,
    ];

    /// <summary>
    /// Handles both reading and creating an empty nullable: GetValueOrDefault gives the value
    /// type's default, so an empty uint? yields 0, while a default instance is null, which is how
    /// an empty nullable is boxed. Type.EmptyTypes avoids the overload that takes a fallback value.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2090", Justification = TrimmingReasons.EngineMethods)]
    private static void RegisterNullable<T>(InterpreterDomain domain)
        where T : struct
    {
        domain.RegisterRedirection(typeof(T?).GetMethod("GetValueOrDefault", Type.EmptyTypes)!, NullableValue<T>);
        domain.RegisterDefaultInstanceCreator(typeof(T?), static () => null);
    }
}
