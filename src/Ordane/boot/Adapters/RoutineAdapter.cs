/*
 * Presents a hot iterator to host code as an enumerator. CreateAdaptor binds one hot instance to
 * its domain, and each interface member then resolves its hot counterpart through Find on first
 * use, keeps the result and runs it through Call. Because lookup waits for first use, a hot type
 * lacking a member fails when that member is called, not when the adaptor is created.
 */
using System.Collections;

using Ordane.Interpreter;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Core;

/// <summary>Lets a hot iterator run as an engine routine: host code sees the enumerator interfaces.</summary>
public sealed class RoutineAdapter : CrossBindingAdaptor
{
    public override Type[] BaseTypes => [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : IEnumerator<object>, IHotAdaptor
    {
        private static readonly object?[] NoArguments = [];

        private readonly HotInstance instance;
        private readonly InterpreterDomain appdomain;
        private HotMethod? _mCurrentMethod;
        /// <summary>
        /// Separates "not looked up yet" from "looked up and absent", which a null method alone
        /// cannot tell apart; the other flags do the same for their methods.
        /// </summary>
        private bool _mCurrentMethodGot;
        private HotMethod? _mDisposeMethod;
        private bool _mDisposeMethodGot;
        private HotMethod? _mMoveNextMethod;
        private bool _mMoveNextMethodGot;
        private HotMethod? _mResetMethod;
        private bool _mResetMethodGot;
        private HotMethod? _mToStringMethod;
        private bool _mToStringMethodGot;

        public Adaptor(InterpreterDomain appdomain, HotInstance instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public HotInstance? Instance => instance;

        /// <summary>
        /// With object as the element type, this one property satisfies both the generic and the
        /// non-generic enumerator interface.
        /// </summary>
        public object Current
        {
            get
            {
                if (!_mCurrentMethodGot)
                {
                    // The second name is the one an explicit implementation of the non-generic
                    // interface carries; it is tried only if the plain getter is missing.
                    _mCurrentMethod = Find("get_Current") ?? Find("System.Collections.IEnumerator.get_Current");
                    _mCurrentMethodGot = true;
                }
                return Call(_mCurrentMethod, "get_Current")!;
            }
        }

        public bool MoveNext()
        {
            if (!_mMoveNextMethodGot)
            {
                _mMoveNextMethod = Find("MoveNext");
                _mMoveNextMethodGot = true;
            }
            // The interpreter hands the result back as an object, so it is unboxed here; a null or
            // non-bool result would throw.
            return (bool)Call(_mMoveNextMethod, "MoveNext")!;
        }

        public void Reset()
        {
            if (!_mResetMethodGot)
            {
                _mResetMethod = Find("Reset") ?? Find("System.Collections.IEnumerator.Reset");
                _mResetMethodGot = true;
            }
            Call(_mResetMethod, "Reset");
        }

        public void Dispose()
        {
            if (!_mDisposeMethodGot)
            {
                _mDisposeMethod = Find("Dispose") ?? Find("System.IDisposable.Dispose");
                _mDisposeMethodGot = true;
            }
            Call(_mDisposeMethod, "Dispose");
        }

        public override string ToString()
        {
            if (!_mToStringMethodGot)
            {
                _mToStringMethod = Find("ToString");
                _mToStringMethodGot = true;
            }
            // ToString is the one member that may be absent: the null test comes before Call,
            // which would throw, and the hot type's full name is used instead.
            return _mToStringMethod != null ? Call(_mToStringMethod, "ToString") as string ?? "" : instance.Type.FullName;
        }

        /// <summary>
        /// Matches methods without parameters only, which is why Call can pass the shared empty
        /// argument array every time.
        /// </summary>
        private HotMethod? Find(string name) => instance.Type.GetMethod(name, 0);

        private object? Call(HotMethod? method, string name)
        {
            if (method == null)
            {
                throw new NullReferenceException($"Hot type {instance.Type.FullName} has no {name}, which its routine adaptor forwards to.");
            }
            return appdomain.Invoke(method, instance, NoArguments);
        }
    }
}
