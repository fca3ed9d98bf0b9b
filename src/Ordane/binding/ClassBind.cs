using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.Reflection;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Core;

/// <summary>
/// Scene data that declares which hot classes a scene object carries and the initial values of
/// their members. The binding manager drives every declared class through three phases, each
/// finished for every component of a pass before the next begins: <see cref="AddClass"/> (attach),
/// <see cref="SetVal"/> (assign values) and <see cref="Active"/> (enable and awake), after which the
/// component removes itself.
/// </summary>
public sealed partial class ClassBind : MonoBehaviour
{
    internal const BindingFlags AllMembers = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    internal const string NoAwakeMessage = "不包含Awake方法，无法激活，已跳过";

    internal const string NewKeywordWarning = "因为有跨域多层继承MonoBehaviour，会有一个可以忽略的警告：You are trying to create a MonoBehaviour using the 'new' keyword.  This is not allowed.  MonoBehaviours can only be added using AddComponent(). Alternatively, your script can inherit from ScriptableObject or no base class at all";

    /// <summary>The classes to attach, in order. Empty slots are skipped.</summary>
    public ClassData?[] scriptsToBind = new ClassData?[1];

    private string Prefix => "自动绑定" + gameObject.name + "出错：";

    private static InterpreterDomain Domain => InitOrdane.Appdomain
        ?? throw new InvalidOperationException("Class binding needs the interpreter domain: the hot-update assembly is not loaded.");

    /// <summary>Asks the binding manager to bind this component now.</summary>
    public void BindSelf() => ClassBindMgr.DoBind(this);

    /// <summary>Creates the hot instance and attaches it through an adaptor component (disabled until activation).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    public object? AddClass(ClassData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        InterpreterDomain domain = Domain;
        string typeName = data.FullName;
        if (domain.GetHotType(typeName) is not { } hotType)
        {
            Log.PrintError(Prefix + typeName + "不存在，已跳过");
            return null;
        }
        Type classType = hotType.ReflectionType;
        data.ClassType = classType;
        Type? baseType = Unwrap(classType.BaseType);
        bool isBehaviour = classType.IsSubclassOf(typeof(MonoBehaviour)) || (baseType != null && baseType.IsSubclassOf(typeof(MonoBehaviour)));
        bool needsAdaptor = baseType != null && baseType is not HotTypeInfo && typeof(IHotAdaptor).IsAssignableFrom(baseType);

        // A behaviour's constructor runs only once it is wired to its component, so that what the
        // constructor reaches of its component (gameObject, transform) is there.
        HotInstance instance = isBehaviour ? hotType.CreateBareInstance() : domain.CreateInstance(typeName, runConstructor: true);

        if (isBehaviour && needsAdaptor && baseType != typeof(BehaviourAdapter.Adaptor))
        {
            if (Tools.ResolveHostType(baseType!.FullName) is not { } adaptorType)
            {
                Log.PrintError(typeName + ", need to generate adapter");
                return null;
            }
            Component component = gameObject.AddComponent(adaptorType);
            FieldInfo instanceField = classType.GetFields(AllMembers).First(f => f.Name == "instance" && f.FieldType == typeof(HotInstance));
            FieldInfo domainField = classType.GetFields(AllMembers).First(f => f.Name == "appdomain" && f.FieldType == typeof(InterpreterDomain));
            if (component is Behaviour behaviour)
            {
                behaviour.enabled = false;
                instanceField.SetValue(component, instance);
                domainField.SetValue(component, domain);
                instance.HostLink = component;
                data.ClrInstance = (IHotAdaptor)component;
                data.Added = true;
            }
        }
        else
        {
            BehaviourAdapter.Adaptor adaptor = gameObject.AddComponent<BehaviourAdapter.Adaptor>();
            // Quiet while it is wired: disabling an adaptor that carries nothing yet has nothing to forward.
            adaptor.isBehaviour = false;
            adaptor.enabled = false;
            adaptor.Instance = instance;
            adaptor.Domain = domain;
            data.ClrInstance = adaptor;
            if (isBehaviour)
            {
                instance.HostLink = adaptor;
            }
            adaptor.isBehaviour = isBehaviour;
            data.Added = true;
            if (MemberCache.Member(classType, "_gameObject") is FieldInfo { DeclaringType: HotTypeInfo } selfField)
            {
                selfField.SetValue(instance, gameObject);
            }
            if (!isBehaviour)
            {
                return instance;
            }
        }

        RunConstructor(domain, hotType, instance);
        return instance;
    }

    /// <summary>The deferred constructor of a behaviour created without one.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    internal static void RunConstructor(InterpreterDomain domain, HotType hotType, HotInstance instance)
    {
        if (hotType.BaseHotType != null)
        {
            Log.PrintWarning(NewKeywordWarning);
            hotType.ReflectionType.GetConstructor(AllMembers & ~BindingFlags.Static, Type.EmptyTypes)?.Invoke(instance, null);
        }
        else if (hotType.ParameterlessConstructor is { } constructor)
        {
            domain.Invoke(constructor, instance);
        }
    }

    /// <summary>Enables the adaptor and runs "Awake" once; always ends by removing this component.</summary>
    public void Active(ClassData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string typeName = data.FullName;
        if (data.activeAfter && data.ClrInstance is { } adaptor)
        {
            if (!data.BoundData && data.fields.Count > 0)
            {
                Log.PrintError(Prefix + typeName + "没有成功绑定数据，自动激活成功，但可能会抛出空异常！");
            }
            if (adaptor is Behaviour behaviour)
            {
                behaviour.enabled = true;
            }
            if (FindAwake(adaptor.GetType()) is { } awake)
            {
                Invoke(awake, adaptor);
                data.Activated = true;
            }
            else if (data.ClassType is { } classType)
            {
                MethodInfo? hotAwake = FindAwake(classType);
                if (hotAwake == null)
                {
                    Log.PrintError(classType.FullName + NoAwakeMessage);
                    data.Activated = true;
                }
                else if (!data.Activated)
                {
                    Invoke(hotAwake, adaptor.Instance);
                    data.Activated = true;
                }
            }
        }
        Remove();
    }

    /// <summary>"Awake" of a class: public or not, instance or static, inherited ones included.</summary>
    internal static MethodInfo? FindAwake(Type type) => MemberCache.Awake(type);

    internal static object? Invoke(MethodInfo method, object? target) =>
        method.Invoke(method.IsStatic ? null : target, BindingFlags.DoNotWrapExceptions, null, null, null);

    private void Remove() => Destroy(this);

    internal static Type? Unwrap(Type? type) => type is HostTypeWrapper wrapper ? wrapper.WrappedType : type;
}