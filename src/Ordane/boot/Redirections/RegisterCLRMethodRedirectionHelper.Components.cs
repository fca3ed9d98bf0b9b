/*
 * Answers AddComponent, GetComponent and GetComponents calls made by interpreted code, where the
 * wanted type may be a host component or a hot class carried by an adaptor component. Each handler
 * checks the receiver in argument 0 and writes its answer back through the same
 * RedirectionContext. Both add handlers settle on a type and meet in DoAddComponent, which links a
 * hot instance to an adaptor, wakes it and only then constructs it. The get handlers ask the
 * engine for host types and Tools.GetHotComponent for hot ones.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Redirection;
using Ordane.Interpreter.Reflection;

namespace Ordane.Helper;

public sealed partial class RegisterCLRMethodRedirectionHelper
{
    private static void AddComponentGeneric(RedirectionContext call)
    {
        GameObject go = Receiver<GameObject>(call);
        // The receiver is checked first, so a missing one throws; with any count other than one
        // type argument, no return value is written.
        if (call.Method.GenericArgumentCount == 1)
        {
            call.ReturnObject(DoAddComponent(call.Domain, call.Method.GenericArguments[0], go));
        }
    }

    private static void AddComponentByType(RedirectionContext call)
    {
        GameObject go = Receiver<GameObject>(call);
        Type type = call.GetReference<Type>(1) ?? throw new NullReferenceException("AddComponent was given no type.");
        // A type loaded in the domain under the same full name replaces the one passed in, because
        // DoAddComponent takes the hot path only for a HotTypeInfo. A name the domain lacks keeps
        // the given type.
        Type found = call.Domain.LoadedTypes.TryGetValue(type.FullName ?? "", out Type? loaded) ? loaded : type;
        call.ReturnObject(DoAddComponent(call.Domain, found, go));
    }

    /// <summary>Adds a host component, or attaches a new hot instance through its adaptor and runs its constructor.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HotMembers)]
    private static object? DoAddComponent(InterpreterDomain domain, Type type, GameObject go)
    {
        if (type is not HotTypeInfo view)
        {
            return go.AddComponent(type);
        }
        HotType hotType = view.HotType;
        // No constructor has run yet at this point; RunConstructor does that at the end, once the
        // instance is linked and awake.
        HotInstance instance = hotType.CreateBareInstance();
        string baseName = view.BaseType?.FullName ?? "";
        Type? hostBase = baseName == typeof(BehaviourAdapter.Adaptor).FullName ? null : Tools.ResolveHostType(baseName);
        // A hot class gets its base's own adaptor only if that base resolves to a host type
        // implementing IHotAdaptor; otherwise the generic adaptor carries it.
        if (hostBase == null || !typeof(IHotAdaptor).IsAssignableFrom(hostBase))
        {
            // The generic adaptor's Awake runs the hot Awake at once on an active object, so here the
            // hot Awake runs before the hot constructor, as it does for engine-made behaviours.
            BehaviourAdapter.Adaptor adaptor = go.AddComponent<BehaviourAdapter.Adaptor>();
            // The links go both ways and must be in place before Awake: Instance leads from the
            // component to the hot object, and HostLink leads back, which AdaptorOf later relies
            // on.
            adaptor.Instance = instance;
            adaptor.Domain = domain;
            instance.HostLink = adaptor;
            adaptor.Awake();
        }
        else
        {
            Component component = go.AddComponent(hostBase);
            // The two links are found by exact field name through the hot type and written on the
            // component; a name that is not found is skipped silently.
            FieldInfo[] fields = view.GetFields(AllMembers);
            fields.FirstOrDefault(f => f.Name == "instance")?.SetValue(component, instance);
            fields.FirstOrDefault(f => f.Name == "appdomain")?.SetValue(component, domain);
            instance.HostLink = component;
            // The component's own Awake is preferred, and the hot Awake is called directly only
            // when there is none. With neither, the error is logged but the constructor still runs
            // and the instance is still returned.
            if (ClassBind.FindAwake(component.GetType()) is { } awake)
            {
                ClassBind.Invoke(awake, component);
            }
            else if (ClassBind.FindAwake(view) is { } hotAwake)
            {
                ClassBind.Invoke(hotAwake, instance);
            }
            else
            {
                Log.PrintError(view.FullName + ClassBind.NoAwakeMessage);
            }
        }
        ClassBind.RunConstructor(domain, hotType, instance);
        return instance;
    }

    private static void GetComponentGeneric(RedirectionContext call)
    {
        GameObject go = SceneObjectOf(call);
        if (call.Method.GenericArgumentCount != 1)
        {
            return;
        }
        Type type = call.Method.GenericArguments[0];
        // Only the first hot match is returned, and an empty result becomes null rather than an
        // index error.
        if (type is HotTypeInfo)
        {
            object[] found = Tools.GetHotComponent(go, type);
            call.ReturnObject(found.Length > 0 ? found[0] : null);
        }
        else
        {
            call.ReturnObject(go.GetComponent(type));
        }
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static void GetComponentsGeneric(RedirectionContext call)
    {
        GameObject go = SceneObjectOf(call);
        if (call.Method.GenericArgumentCount != 1)
        {
            return;
        }
        Type type = call.Method.GenericArguments[0];
        if (type is HotTypeInfo)
        {
            call.ReturnObject(Tools.GetHotComponent(go, type));
            return;
        }
        Component[] found = go.GetComponents(type);
        // The engine hands back a Component[], while the caller expects an array of its type
        // argument. Asking for Transform with two found gives a Transform[2], filled by a copy
        // that casts each element.
        var typed = Array.CreateInstance(type, found.Length);
        Array.Copy(found, typed, found.Length);
        call.ReturnObject(typed);
    }

    private static void GetComponentByName(RedirectionContext call)
    {
        GameObject go = SceneObjectOf(call);
        string name = call.GetString(1) ?? throw new ArgumentNullException("type");
        // A host component found by this name wins; the hot types are looked at only afterwards.
        if (go.GetComponent(name) is { } host)
        {
            call.ReturnObject(host);
            return;
        }
        // Matching on the ending lets a short name stand for a full one: "Panel" matches
        // "Game.UI.Panel", but also "Game.SidePanel". It only decides whether to search;
        // GetHotComponent does the finding.
        if (call.Domain.LoadedTypes.Keys.Any(k => k.EndsWith(name, StringComparison.Ordinal)))
        {
            object[] found = Tools.GetHotComponent(go, name);
            call.ReturnObject(found.Length > 0 ? found[0] : null);
            return;
        }
        call.ReturnObject(null);
    }

    /// <summary>The instance of the call as a T; an absent one is the null reference the hot code made.</summary>
    private static T Receiver<T>(RedirectionContext call)
        where T : class
    {
        object? instance = call.GetObject(0);
        // An engine object can be a non-null reference and still test false, so both checks are
        // needed before it counts as present.
        if (instance == null || (instance is EngineObject engineObject && !engineObject))
        {
            throw new NullReferenceException("Object reference not set to an instance of an object.");
        }
        return instance as T ?? throw new InvalidCastException($"Expected a {typeof(T).Name}, got a {instance.GetType().Name}.");
    }

    /// <summary>The scene object of the call's instance: a scene object, a component's, or a hot behaviour's.</summary>
    private static GameObject SceneObjectOf(RedirectionContext call)
    {
        object? instance = call.GetObject(0);
        if (instance == null || (instance is EngineObject engineObject && !engineObject))
        {
            throw new NullReferenceException("Object reference not set to an instance of an object.");
        }
        // Reached only with a live receiver, so this failure means that no scene object could be
        // found for it.
        return Tools.GetSceneObject(instance) ?? throw new NullReferenceException($"{instance} is on no scene object.");
    }
}
