using Ordane.Engine;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Core;

/// <summary>
/// Lets hot classes derive from the engine's behaviour class: <see cref="Adaptor"/> is the component
/// that carries such a hot instance and forwards every engine callback to the hot method of the
/// same name and parameter count.
/// </summary>
public sealed partial class BehaviourAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(MonoBehaviour);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(domain, instance);

    /// <summary>
    /// The generic behaviour adaptor. Class binding adds it to a scene object, gives it its hot
    /// instance and calls <see cref="Awake"/>, which waits until the object is active in the hierarchy,
    /// runs the hot "Awake" once and then the first "OnEnable".
    /// </summary>
    public sealed partial class Adaptor : MonoBehaviour, IHotAdaptor
    {
        private static readonly object?[] NoArguments = [];

        private HotInstance? _instance;
        private InterpreterDomain? _appdomain;

        /// <summary>Whether the hot class is a behaviour; when false only the awake routine runs.</summary>
        public bool isBehaviour;

        private bool _destoryed;
        private HotMethod? _mAwakeMethod;
        private bool _mAwakeMethodGot;
        public bool awaked;
        public bool isAwaking;

        // One cached hot method and lookup flag per forwarded callback, by the index in Forwarded:
        // a callback the hot class lacks costs one flag test after its first call.
        private readonly HotMethod?[] _methods = new HotMethod?[Forwarded.Length];
        private readonly bool[] _methodsGot = new bool[Forwarded.Length];

        public Adaptor()
        {
            isBehaviour = true;
        }

        public Adaptor(InterpreterDomain domain, HotInstance instance)
        {
            isBehaviour = true;
            _appdomain = domain;
            _instance = instance;
        }

        /// <summary>The carried hot instance.</summary>
        public HotInstance? Instance
        {
            get => _instance;
            set => _instance = value;
        }

        /// <summary>The domain that runs the carried instance.</summary>
        public InterpreterDomain? Domain
        {
            get => _appdomain;
            set => _appdomain = value;
        }

        /// <summary>Forgets the instance, the domain and every lookup but the text form's, so the component can carry a new hot instance.</summary>
        public void Reset()
        {
            Array.Clear(_methods);
            bool toStringGot = _methodsGot[MToString];
            Array.Clear(_methodsGot);
            _methodsGot[MToString] = toStringGot;
            _mAwakeMethod = null;
            _mAwakeMethodGot = false;
            _destoryed = false;
            awaked = false;
            isAwaking = false;
            _instance = null;
            _appdomain = null;
        }

        /// <summary>
        /// Starts the awake routine. The engine calls this when the component is created; class binding
        /// and the add and clone redirections call it again once the hot instance is set.
        /// </summary>
        public void Awake()
        {
            if (awaked || _instance == null)
            {
                return;
            }
            if (EnginePlayer.current is { IsMainThread: true } player)
            {
                SynchronizationContext.SetSynchronizationContext(player.SynchronizationContext);
            }
            _ = AwakeRoutine();
        }

        private async Task AwakeRoutine()
        {
            try
            {
                if (awaked || _instance == null)
                {
                    return;
                }
                if (!_mAwakeMethodGot)
                {
                    _mAwakeMethod = _instance.Type.GetMethod("Awake", 0);
                    _mAwakeMethodGot = true;
                }
                if (isAwaking)
                {
                    return;
                }
                isAwaking = true;
                while (Application.isPlaying && !_destoryed && !gameObject.activeInHierarchy)
                {
                    await Time.Delay(20);
                }
                if (_destoryed || !Application.isPlaying)
                {
                    return;
                }
                if (_mAwakeMethod != null)
                {
                    Run(_mAwakeMethod, NoArguments);
                }
                awaked = true;
                isAwaking = false;
                OnEnable();
            }
            catch (MissingReferenceException)
            {
                // The object or the component went away while the routine waited.
            }
            catch (NullReferenceException)
            {
                _ = AwakeRoutine();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        /// <summary>Runs the hot "Start" inside the engine's callback; what it throws goes to the log, not to the engine.</summary>
        public void Start()
        {
            if (!isBehaviour)
            {
                return;
            }
            try
            {
                Forward(MStart);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        /// <summary>Forwarded only after the hot "Awake" ran, so the first hot "OnEnable" always follows it.</summary>
        public void OnEnable()
        {
            if (_instance != null && awaked)
            {
                Forward(MOnEnable);
            }
        }

        public void OnDestroy()
        {
            _destoryed = true;
            Forward(MOnDestroy);
        }

        /// <summary>Without a hot "OnAnimatorMove" the animation controller's own root motion applies, as if no script defined it.</summary>
        public void OnAnimatorMove()
        {
            if (!isBehaviour)
            {
                return;
            }
            if (Lookup(MOnAnimatorMove) is { } method)
            {
                Run(method, NoArguments);
            }
            else if (GetComponent<Animator>() is { } animator)
            {
                animator.ApplyBuiltinRootMotion();
            }
        }

        public override string ToString()
        {
            if (_instance == null)
            {
                return base.ToString();
            }
            if (Lookup(MToString) is { } method)
            {
                return Run(method, NoArguments) as string ?? "";
            }
            return _instance.Type.FullName;
        }

        private void Forward(int index, params object?[] args)
        {
            if (!isBehaviour)
            {
                return;
            }
            if (Lookup(index) is { } method)
            {
                Run(method, args);
            }
        }

        private HotMethod? Lookup(int index)
        {
            if (_methodsGot[index])
            {
                return _methods[index];
            }
            HotInstance instance = _instance
                ?? throw new NullReferenceException($"The behaviour adaptor on '{(this.gameObject != null ? this.gameObject.name : "?")}' carries no hot instance to forward {Forwarded[index].Name} to.");
            (string name, int parameters) = Forwarded[index];
            _methods[index] = instance.Type.GetMethod(name, parameters);
            _methodsGot[index] = true;
            return _methods[index];
        }

        private object? Run(HotMethod method, object?[] args)
        {
            InterpreterDomain domain = _appdomain ?? InitOrdane.Appdomain
                ?? throw new NullReferenceException("The behaviour adaptor has no interpreter domain to run its hot instance in.");
            return domain.Invoke(method, _instance, args);
        }
    }
}