using System.Collections;
using System.Reflection;

using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.Core;

/// <summary>
/// The adaptor definition for hot classes deriving from the host exception class. The interpreter
/// makes such classes host exceptions itself (thrown, caught and traced by host code as they are),
/// so it does not ask this definition for their host face; the adaptor still forwards every member
/// for host code that wraps a hot instance in it.
/// </summary>
public sealed class ExceptionAdapter : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Exception);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(domain, instance);

    public sealed class Adaptor : Exception, IHotAdaptor
    {
        private static readonly AdaptorMethod s_message = new("get_Message", 0);
        private static readonly AdaptorMethod s_data = new("get_Data", 0);
        private static readonly AdaptorMethod s_baseException = new("GetBaseException", 0);
        private static readonly AdaptorMethod s_innerException = new("get_InnerException", 0);
        private static readonly AdaptorMethod s_targetSite = new("get_TargetSite", 0);
        private static readonly AdaptorMethod s_stackTrace = new("get_StackTrace", 0);
        private static readonly AdaptorMethod s_getHelpLink = new("get_HelpLink", 0);
        private static readonly AdaptorMethod s_setHelpLink = new("set_HelpLink", 1);
        private static readonly AdaptorMethod s_getSource = new("get_Source", 0);
        private static readonly AdaptorMethod s_setSource = new("set_Source", 1);
        private static readonly AdaptorMethod s_toString = new("ToString", 0);
        private static readonly AdaptorMethod s_getType = new("GetType", 0);

        private readonly HotInstance? instance;
        private readonly InterpreterDomain? appdomain;
        private readonly object?[] param1 = new object?[1];

        public Adaptor()
        {
        }

        public Adaptor(InterpreterDomain appdomain, HotInstance instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        public HotInstance? Instance => instance;

        public InterpreterDomain? Domain => appdomain;

        public override string Message => Forward<string>(s_message) ?? "";

        public override IDictionary Data => Forward<IDictionary>(s_data)!;

        public new Exception? InnerException => Forward<Exception>(s_innerException);

        public new MethodBase? TargetSite => Forward<MethodBase>(s_targetSite);

        public override string? StackTrace => Forward<string>(s_stackTrace);

        public override string? HelpLink
        {
            get => Forward<string>(s_getHelpLink);
            set
            {
                param1[0] = value;
                s_setHelpLink.Invoke(instance, param1);
            }
        }

        public override string? Source
        {
            get => Forward<string>(s_getSource);
            set
            {
                param1[0] = value;
                s_setSource.Invoke(instance, param1);
            }
        }

        public override Exception GetBaseException() => Forward<Exception>(s_baseException) ?? this;

        public override string ToString() => instance == null ? base.ToString() : s_toString.TryInvoke(instance, out string text) ? text : instance.Type.FullName;

        /// <summary>The hot type's "GetType" when it defines one, else the reflection view of the hot type.</summary>
        public Type HotRuntimeType => s_getType.TryInvoke(instance, out Type type) ? type : instance!.ReflectionType;

        private T? Forward<T>(AdaptorMethod method)
        {
            // A member the hot class lacks is a null-reference error to the host caller.
            if (instance == null || method.Find(instance) == null)
            {
                throw new NullReferenceException($"The exception adaptor has no hot {method.Name} to forward to.");
            }
            return method.Invoke<T>(instance);
        }
    }
}