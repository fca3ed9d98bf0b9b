/*
 * Delivers SendMessage, SendMessageUpwards and BroadcastMessage calls both to hot instances held
 * by adaptors and to the engine's own receivers. RegisterMessages binds the four argument shapes
 * of one method to Message, which decodes the call, serves the target object's hot instances, and
 * then makes the engine call. For the upward and subtree kinds it goes on to the ancestors or
 * descendants through DispatchGuarded, which logs a failure so that the walk can continue.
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
    /// Selects the engine method to call and which objects beyond the target have their hot
    /// instances served.
    /// </summary>
    private enum MessageKind
    {
        Self,
        Upwards,
        Subtree,
    }

    // (name), (name, value), (name, options), (name, value, options): every receiver class has all four.
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = TrimmingReasons.EngineMethods)]
    private static void RegisterMessages(InterpreterDomain domain, Type receiver, string name, MessageKind kind)
    {
        Type[][] lists =
        [
            [typeof(string)],
            [typeof(string), typeof(object)],
            [typeof(string), typeof(SendMessageOptions)],
            [typeof(string), typeof(object), typeof(SendMessageOptions)],
        ];
        foreach (Type[] parameters in lists)
        {
            // Two shapes have two parameters, so the length alone cannot tell a value from
            // options; the second type decides. The variable is local to the iteration, so each
            // registered lambda keeps its own answer.
            bool hasValue = parameters.Length > 1 && parameters[1] == typeof(object);
            domain.RegisterRedirection(Method(receiver, name, parameters), call => Message(call, kind, hasValue));
        }
    }

    private static void Message(RedirectionContext call, MessageKind kind, bool hasValue)
    {
        GameObject go = SceneObjectOf(call);
        string methodName = call.GetString(1) ?? throw new ArgumentNullException("methodName");
        object? value = hasValue ? call.GetObject(2) : null;
        // Index 0 is the receiver and 1 the name, so options follow at 2, or at 3 after a value.
        // With (name, value) there are three arguments and index 3 is absent, giving
        // RequireReceiver; with (name, options) index 2 is read.
        int optionsAt = hasValue ? 3 : 2;
        SendMessageOptions options = call.ArgumentCount > optionsAt ? (SendMessageOptions)call.GetInt32(optionsAt) : SendMessageOptions.RequireReceiver;
        string head = kind switch
        {
            MessageKind.Self => "SendMessage",
            MessageKind.Upwards => "SendMessageUpwards",
            _ => "BroadcastMessage",
        };
        Debug.LogWarning(head + "方法被重定向了，会尝试调用热更+本地脚本的'" + methodName + "'方法，如果本地没对应，会报错，可忽略");

        // This first dispatch is unguarded: an exception from it leaves Message before the engine
        // call and the walk.
        DoSendMessageOnHotCode(call.Domain, go, methodName, value, hasValue, options);
        switch (kind)
        {
            case MessageKind.Self:
                go.SendMessage(methodName, value, options);
                break;
            case MessageKind.Upwards:
                go.SendMessageUpwards(methodName, value, options);
                // Starts at the parent because the object itself was served above.
                for (Transform? t = go.transform.parent; t != null; t = t.parent)
                {
                    DispatchGuarded(call.Domain, t.gameObject, methodName, value, hasValue, options);
                }
                break;
            default:
                go.BroadcastMessage(methodName, value, options);
                foreach (GameObject descendant in Descendants(go))
                {
                    DispatchGuarded(call.Domain, descendant, methodName, value, hasValue, options);
                }
                break;
        }
    }

    private static void DispatchGuarded(InterpreterDomain domain, GameObject go, string methodName, object? value, bool hasValue, SendMessageOptions options)
    {
        try
        {
            DoSendMessageOnHotCode(domain, go, methodName, value, hasValue, options);
        }
        catch (Exception e)
        {
            // A TargetInvocationException is logged as its inner exception, so the log shows the
            // cause and not the reflection wrapper.
            Debug.LogError(e is TargetInvocationException { InnerException: { } inner } ? inner : e);
        }
    }

    /// <summary>Every descendant (inactive ones included) in hierarchy order, not the object itself.</summary>
    private static IEnumerable<GameObject> Descendants(GameObject go)
    {
        // Depth first, parent before children: with children B and C, and D under B, the order is
        // B, D, C. The walk is lazy, so a handler that changes the hierarchy can change what is
        // visited next.
        for (int i = 0; i < go.transform.childCount; i++)
        {
            GameObject child = go.transform.GetChild(i).gameObject;
            yield return child;
            foreach (GameObject below in Descendants(child))
            {
                yield return below;
            }
        }
    }

    /// <summary>
    /// Calls the named hot method on each hot instance the object's adaptors carry, in component
    /// order: the one-parameter form with the value (when one was sent), then the parameterless form.
    /// An inactive object receives nothing. The options matter only to the engine's own receivers.
    /// </summary>
    private static void DoSendMessageOnHotCode(InterpreterDomain domain, GameObject go, string methodName, object? value, bool hasValue, SendMessageOptions options)
    {
        _ = options;
        if (!go.activeSelf)
        {
            return;
        }
        foreach (IHotAdaptor adaptor in go.GetComponents<IHotAdaptor>())
        {
            if (adaptor.Instance is not { } instance)
            {
                continue;
            }
            // Tests hasValue and not the value, so a null that was sent still reaches the
            // one-parameter form. If the type has both forms, both run.
            if (hasValue && instance.Type.GetMethod(methodName, 1) is { } withValue)
            {
                domain.Invoke(withValue, instance, value);
            }
            if (instance.Type.GetMethod(methodName, 0) is { } plain)
            {
                domain.Invoke(plain, instance);
            }
        }
    }
}
