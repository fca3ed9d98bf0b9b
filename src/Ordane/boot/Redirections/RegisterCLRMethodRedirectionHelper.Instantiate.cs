/*
 * Answers Instantiate calls made by interpreted code: the engine clones the scene object, then the
 * hot instances behind its adaptors are copied in a second step. Both handlers run Clone, which
 * picks the engine overload from the signature read by Shape, and then DoInstantiate, which pairs
 * the adaptors of source and copy, links the new instances and wakes them. InstantiateByPattern
 * also finds the scene object behind a component or hot instance, and afterwards picks the
 * matching part of the copy to return.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Redirection;

using Debug = Ordane.Engine.Debug;

namespace Ordane.Helper;

public sealed partial class RegisterCLRMethodRedirectionHelper
{
    /// <summary>
    /// Logged once for each hot instance copied, to tell the user that the engine's warning quoted
    /// in it can be ignored.
    /// </summary>
    internal const string CopyWarning = "因为复制了一个MonoBehaviour，会有一个可以忽略的警告：You are trying to create a MonoBehaviour using the 'new' keyword.  This is not allowed.  MonoBehaviours can only be added using AddComponent(). Alternatively, your script can inherit from ScriptableObject or no base class at all";

    internal const string UnsupportedInstantiate = "Ordane不支持这种Instantiate";

    /// <summary>Instantiate&lt;GameObject&gt;(...): the engine's clone, then the hot instances copied onto it.</summary>
    private static void InstantiateGeneric(RedirectionContext call)
    {
        GameObject source = call.GetReference<GameObject>(0) ?? throw new NullReferenceException("Instantiate was given no object.");
        GameObject copy = Clone(call, source);
        // With a null type, DoInstantiate returns the copied scene object itself and not one of
        // its hot instances.
        call.ReturnObject(DoInstantiate(call.Domain, copy, source, null));
    }

    /// <summary>Every Instantiate overload: the source resolved to its scene object first (a hot behaviour's, a component's).</summary>
    private static void InstantiateByPattern(RedirectionContext call)
    {
        object? original = call.GetObject(0) ?? throw new NullReferenceException("Instantiate was given no object.");
        // Both casts are kept beside the resolved source because the result must match what was
        // passed in: a hot instance, a component or a scene object.
        HotInstance? hotSource = original as HotInstance;
        Component? componentSource = original as Component;
        GameObject source = original switch
        {
            GameObject go => go,
            HotInstance hot => Tools.FindSceneObjectForHotClass(hot) ?? throw new NullReferenceException($"{hot.Type.FullName} is on no scene object."),
            Component component => component.gameObject,
            _ => null!,
        };
        if (source == null)
        {
            // Assets and other engine objects are not scene objects: the engine copies them as they are.
            if (original is EngineObject engineObject && Shape(call) != null)
            {
                call.ReturnObject(EngineObject.Instantiate(engineObject));
                return;
            }
            // Ends here when the original is no engine object at all, or when Shape does not
            // recognise the overload.
            throw new NotSupportedException(UnsupportedInstantiate);
        }
        GameObject copy = Clone(call, source);
        object? result = DoInstantiate(call.Domain, copy, source, hotSource?.ReflectionType);
        // For a component source, DoInstantiate has returned the scene object, which is not what
        // the caller cloned. Cloning a Transform therefore gives the copy's Transform, looked up
        // by the source's runtime type.
        if (componentSource != null && result is not null && !componentSource.GetType().IsInstanceOfType(result))
        {
            result = copy.GetComponent(componentSource.GetType());
        }
        call.ReturnObject(result);
    }

    /// <summary>
    /// Names which arguments follow the source: none, a parent, a parent and a bool, a position and
    /// rotation, or those two and a parent.
    /// </summary>
    private enum CloneShape
    {
        Plain,
        Parent,
        ParentWorld,
        Pose,
        PoseParent,
    }

    private static CloneShape? Shape(RedirectionContext call)
    {
        ParameterInfo[] parameters = call.Method.Method.GetParameters();
        // The parameter count decides first and the types settle the rest: (source, Transform,
        // bool) is ParentWorld, while (source, Vector3, Quaternion) is Pose. Null means an
        // unsupported overload, which callers must handle.
        return parameters.Length switch
        {
            1 => CloneShape.Plain,
            2 => CloneShape.Parent,
            3 when parameters[2].ParameterType == typeof(bool) => CloneShape.ParentWorld,
            3 when parameters[1].ParameterType == typeof(Vector3) && parameters[2].ParameterType == typeof(Quaternion) => CloneShape.Pose,
            4 when parameters[1].ParameterType == typeof(Vector3) && parameters[2].ParameterType == typeof(Quaternion) => CloneShape.PoseParent,
            _ => null,
        };
    }

    /// <summary>The engine's clone of the source with the call's remaining arguments.</summary>
    private static GameObject Clone(RedirectionContext call, GameObject source)
    {
        // An unsupported overload throws here, before anything has been cloned. Argument indexes
        // below equal the parameter positions, with the source at 0.
        CloneShape shape = Shape(call) ?? throw new NotSupportedException(UnsupportedInstantiate);
        return shape switch
        {
            CloneShape.Plain => EngineObject.Instantiate(source),
            CloneShape.Parent => EngineObject.Instantiate(source, call.GetReference<Transform>(1)),
            CloneShape.ParentWorld => EngineObject.Instantiate(source, call.GetReference<Transform>(1), call.GetBoolean(2)),
            CloneShape.Pose => EngineObject.Instantiate(source, call.GetValue<Vector3>(1), call.GetValue<Quaternion>(2)),
            _ => EngineObject.Instantiate(source, call.GetValue<Vector3>(1), call.GetValue<Quaternion>(2), call.GetReference<Transform>(3)),
        };
    }

    /// <summary>
    /// Gives a copy of hot-carrying objects their own hot instances: each adaptor of the copy, paired
    /// by position with the source's, carries a copy of the source's instance and is awoken. A copy
    /// that carries only ClassBind data is bound at once instead.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    private static object? DoInstantiate(InterpreterDomain domain, GameObject copy, GameObject source, Type? type)
    {
        // Inactive children are included here and in the source search below, because the two
        // arrays are matched by index and a skipped child would shift every later pair.
        IHotAdaptor[] copied = copy.GetComponentsInChildren<IHotAdaptor>(includeInactive: true);
        // Without adaptors there is no hot instance to copy, so the scene object is returned
        // whatever type was asked for.
        if (copied.Length == 0)
        {
            ClassBind[] binds = copy.GetComponentsInChildren<ClassBind>(includeInactive: true);
            if (binds.Length > 0)
            {
                ClassBindMgr.DoBind([.. binds]);
            }
            return copy;
        }
        foreach (ClassBind bind in copy.GetComponentsInChildren<ClassBind>(includeInactive: true))
        {
            // A ClassBind beside an adaptor is removed at once, so it is gone before any adaptor
            // is awoken below; one on an object without an adaptor stays.
            if (bind.GetComponent<IHotAdaptor>() != null)
            {
                EngineObject.DestroyImmediate(bind);
            }
        }
        IHotAdaptor[] originals = source.GetComponentsInChildren<IHotAdaptor>(includeInactive: true);
        object? result = null;
        for (int i = 0; i < Math.Min(copied.Length, originals.Length); i++)
        {
            // A source adaptor that carries no instance is passed over, and its counterpart is
            // neither linked nor awoken here.
            if (originals[i].Instance is not { } instance)
            {
                continue;
            }
            Log.PrintWarning(CopyWarning);
            HotInstance clone = instance.Copy();
            // The first clone of exactly this type becomes the result; a subclass does not count.
            if (result == null && type != null && clone.ReflectionType == type)
            {
                result = clone;
            }
            Component target = (Component)copied[i];
            if (originals[i] is BehaviourAdapter.Adaptor)
            {
                var adaptor = (BehaviourAdapter.Adaptor)target;
                // Reset runs before Instance and Domain are assigned, so it cannot undo the new
                // links.
                adaptor.Reset();
                // IsSubclassOf is strict, so this applies to classes derived from OrdBehaviour and
                // not to OrdBehaviour itself. The reset gets the new scene object and runs before
                // the clone is attached to its adaptor.
                if (domain.GetHotType("Ordane.Core.OrdBehaviour") is { } ordBehaviour && clone.ReflectionType.IsSubclassOf(ordBehaviour.ReflectionType))
                {
                    ordBehaviour.ReflectionType.GetMethod("ResetOrdBehaviour", BindingFlags.Instance | BindingFlags.NonPublic)?
                        .Invoke(clone, BindingFlags.DoNotWrapExceptions, null, [adaptor.gameObject], null);
                }
                adaptor.Instance = clone;
                adaptor.Domain = domain;
            }
            else
            {
                FieldInfo[] fields = instance.ReflectionType.GetFields(AllMembers);
                fields.FirstOrDefault(f => f.Name == "instance")?.SetValue(target, clone);
                fields.FirstOrDefault(f => f.Name == "appdomain")?.SetValue(target, domain);
            }
            // The clone is pointed at its new component only if the source instance was linked to
            // this very adaptor. AdaptorOf follows HostLink, so delayed calls on the clone depend
            // on it.
            if (ReferenceEquals(instance.HostLink, originals[i]))
            {
                clone.HostLink = target;
            }
            // Awake comes after all links are set. If none is found, the error is logged and the
            // loop goes on to the next pair.
            MethodInfo? awake = ClassBind.FindAwake(target.GetType()) ?? ClassBind.FindAwake(originals[i].GetType());
            if (awake != null)
            {
                ClassBind.Invoke(awake, target);
            }
            else
            {
                Debug.LogError(originals[i].GetType().FullName + ClassBind.NoAwakeMessage);
            }
        }
        // When a type was asked for and no clone matched it exactly, the result is null, not the
        // copied scene object.
        return type != null ? result : copy;
    }
}
