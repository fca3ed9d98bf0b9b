/*
 * Registers with the domain's delegate manager the general Func shapes through which a hot method
 * can be passed to host code. In each call the last type argument is the result and those before
 * it are the parameters. Several shapes feed the convertors of RegisterDelegateConvertorHelper,
 * which cast the delegate they receive to exactly that Func, so removing a shape here can break a
 * convertor there.
 */
using System.Reflection;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interface;
using Ordane.Interpreter;

namespace Ordane.Helper;

/// <summary>
/// Delegate signatures with a result that hot code hands to host code (hot classes as <c>object</c>,
/// a pair as <c>KeyValuePair&lt;string, object&gt;</c>). The last entry has no result and is a method delegate.
/// </summary>
public sealed class RegisterFunctionDelegateHelper : RegisterHelper<RegisterFunctionDelegateHelper>, IRegisterHelper
{
    /// <summary>
    /// Equals the number of registration calls in Register, 35 function delegates and one method
    /// delegate, and has to change with them. It counts calls and not distinct shapes, as object to
    /// string occurs twice.
    /// </summary>
    public const int Count = 36;

    public void Register(InterpreterDomain domain)
    {
        Interpreter.Delegates.DelegateManager d = domain.DelegateManager;
        d.RegisterFunctionDelegate<string, bool>();
        d.RegisterFunctionDelegate<object, string>();
        d.RegisterFunctionDelegate<ParameterInfo, string>();
        // A single type argument is a result without parameters, here Func<Task<object>>.
        d.RegisterFunctionDelegate<Task<object>>();
        d.RegisterFunctionDelegate<EngineObject, bool>();
        d.RegisterFunctionDelegate<bool>();
        d.RegisterFunctionDelegate<ParameterInfo, Type>();
        d.RegisterFunctionDelegate<Type, string>();
        d.RegisterFunctionDelegate<object, Type>();
        d.RegisterFunctionDelegate<object>();
        d.RegisterFunctionDelegate<List<object>, bool>();
        d.RegisterFunctionDelegate<List<object>, IEnumerable<object>>();
        d.RegisterFunctionDelegate<float>();
        d.RegisterFunctionDelegate<Task>();
        d.RegisterFunctionDelegate<RoutineAdapter.Adaptor, bool>();
        d.RegisterFunctionDelegate<RoutineAdapter.Adaptor, string>();
        d.RegisterFunctionDelegate<BehaviourAdapter.Adaptor, bool>();
        d.RegisterFunctionDelegate<object, string>();
        d.RegisterFunctionDelegate<KeyValuePair<string, object>, object>();
        d.RegisterFunctionDelegate<KeyValuePair<string, object>, bool>();
        d.RegisterFunctionDelegate<KeyValuePair<string, object>, string>();
        d.RegisterFunctionDelegate<Type, Type>();
        d.RegisterFunctionDelegate<BehaviourAdapter.Adaptor, string>();
        // The shape that the Comparison<object> convertor casts to: two objects in, an int order
        // out.
        d.RegisterFunctionDelegate<object, object, int>();
        d.RegisterFunctionDelegate<AudioClip, bool>();
        d.RegisterFunctionDelegate<int, int, int>();
        d.RegisterFunctionDelegate<List<int>, bool>();
        d.RegisterFunctionDelegate<List<int>, List<object>>();
        d.RegisterFunctionDelegate<List<object>, List<int>>();
        d.RegisterFunctionDelegate<object, int>();
        d.RegisterFunctionDelegate<List<object>, object, int>();
        d.RegisterFunctionDelegate<List<int>, List<int>, int>();
        d.RegisterFunctionDelegate<int, bool>();
        d.RegisterFunctionDelegate<WebView, bool>();
        d.RegisterFunctionDelegate<int, string>();
        // Both type arguments are parameters here, giving the Action<WebView, WebViewMessage> that
        // the WebView.MessageReceivedDelegate convertor casts to.
        d.RegisterMethodDelegate<WebView, WebViewMessage>();
    }
}
