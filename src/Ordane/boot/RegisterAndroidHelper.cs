using LitJson;

using Ordane.Engine;
using Ordane.Interpreter;

namespace Ordane.Core;

/// <summary>
/// The bridge through which the host application's Java side calls hot code: it sends a JSON
/// <see cref="ArgsModel"/> by message to <see cref="Android2UnityAction"/>, which calls the named
/// two-parameter method (event name, arguments) on every live hot instance of the named class, or
/// once when the method is static.
/// </summary>
public sealed class RegisterAndroidHelper : MonoBehaviour
{
    public void Android2UnityAction(string args)
    {
        ArgsModel model = JsonMapper.ToObject<ArgsModel>(args);
        InterpreterDomain domain = InitOrdane.Appdomain
            ?? throw new NullReferenceException("The Java side called hot code before the boot created the interpreter domain.");
        object?[] arguments = [model.eventName, model.args];
        HotType? type = model.className == null ? null : domain.GetHotType(model.className);
        HotMethod? method = type == null || model.methodName == null ? null : type.GetMethod(model.methodName, 2);
        if (type == null || method == null)
        {
            Log.PrintWarning($"Android2UnityAction: no hot method {model.className}.{model.methodName} taking two arguments; nothing was called.");
            return;
        }
        if (method.IsStatic)
        {
            domain.Invoke(method, null, arguments);
            return;
        }
        foreach (HotInstance instance in LiveInstancesOf(type))
        {
            domain.Invoke(method, instance, arguments);
        }
    }

    /// <summary>The hot instances of that type (or a subclass) carried by the behaviour adaptors of active objects.</summary>
    private static List<HotInstance> LiveInstancesOf(HotType type)
    {
        var found = new List<HotInstance>();
        foreach (BehaviourAdapter.Adaptor adaptor in FindObjectsOfType<BehaviourAdapter.Adaptor>())
        {
            if (adaptor.Instance is { } instance && (instance.Type == type || instance.ReflectionType.IsSubclassOf(type.ReflectionType)))
            {
                found.Add(instance);
            }
        }
        return found;
    }
}