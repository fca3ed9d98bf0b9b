/*
 * Wraps a hot state machine so that host code holding an IAsyncStateMachine can drive it.
 * CreateAdaptor pairs the hot instance with the domain that runs it, and both stay fixed for the
 * adaptor's life. Each interface call looks up the hot method by name and parameter count, then
 * hands it to Invoke, which runs it in that domain.
 */
using System.Runtime.CompilerServices;

using Ordane.Interpreter;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Core;

/// <summary>Lets hot asynchronous methods run on the host's asynchronous method builders.</summary>
public sealed class IAsyncStateMachineClassInheritanceAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(IAsyncStateMachine);

    public override Type AdaptorType => typeof(IAsyncStateMachineAdaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new IAsyncStateMachineAdaptor(domain, instance);

    public sealed class IAsyncStateMachineAdaptor : IAsyncStateMachine, IHotAdaptor
    {
        private readonly HotInstance? instance;
        private readonly InterpreterDomain? appDomain;
        private HotMethod? mMoveNext;
        private HotMethod? mSetStateMachine;
        private readonly object?[] param1 = new object?[1];

        /// <summary>
        /// An adaptor built this way has neither instance nor domain, so MoveNext and
        /// SetStateMachine throw, while ToString falls back to the host's text.
        /// </summary>
        public IAsyncStateMachineAdaptor()
        {
        }

        public IAsyncStateMachineAdaptor(InterpreterDomain appDomain, HotInstance instance)
        {
            this.appDomain = appDomain;
            this.instance = instance;
        }

        public HotInstance? Instance => instance;

        // Looked up on every call: a state machine runs few steps, and each finds its method at once.
        public void MoveNext()
        {
            // An explicitly implemented interface method is named with the interface's full name,
            // so that form is tried when the plain name finds nothing.
            mMoveNext = Find("MoveNext", 0) ?? Find("System.Runtime.CompilerServices.IAsyncStateMachine.MoveNext", 0);
            Invoke(mMoveNext, "MoveNext", []);
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            mSetStateMachine = Find("SetStateMachine", 1) ?? Find("System.Runtime.CompilerServices.IAsyncStateMachine.SetStateMachine", 1);
            param1[0] = stateMachine;
            Invoke(mSetStateMachine, "SetStateMachine", param1);
        }

        public override string ToString() => instance == null ? base.ToString()! : Find("ToString", 0) is { } m ? appDomain!.Invoke(m, instance) as string ?? "" : instance.Type.FullName;

        private HotMethod? Find(string name, int parameters) => instance?.Type.GetMethod(name, parameters);

        private void Invoke(HotMethod? method, string name, object?[] args)
        {
            // A null method means that neither name was found; throwing keeps a lost step from
            // passing for a completed one.
            if (method == null || instance == null || appDomain == null)
            {
                throw new NullReferenceException($"The state-machine adaptor has no hot {name} to forward to.");
            }
            appDomain.Invoke(method, instance, args);
        }
    }
}
