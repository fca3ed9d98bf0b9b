using System.Timers;

using Microsoft.AspNetCore.SignalR.Client;

using Ordane.Content;
using Ordane.Core;
using Ordane.Engine;
using Ordane.Interface;
using Ordane.Interpreter;
using Ordane.Net;

namespace Ordane.Helper;

/// <summary>
/// Delegate signatures without a result that hot code hands to host code. To host code a hot class
/// is <c>object</c>, so "a hot instance" is registered as object and a list of them as
/// <c>List&lt;object&gt;</c>. The twelfth entry has a bool result and is a function delegate.
/// </summary>
public sealed class RegisterMethodDelegateHelper : RegisterHelper<RegisterMethodDelegateHelper>, IRegisterHelper
{
    public const int Count = 47;

    public void Register(InterpreterDomain domain)
    {
        Interpreter.Delegates.DelegateManager d = domain.DelegateManager;
        d.RegisterMethodDelegate<object>();
        d.RegisterMethodDelegate<object, object>();
        d.RegisterMethodDelegate<object, object, object>();
        d.RegisterMethodDelegate<object, object, object, object>();
        d.RegisterMethodDelegate<long>();
        d.RegisterMethodDelegate<object, MessageEventArgs>();
        d.RegisterMethodDelegate<object, ElapsedEventArgs>();
        d.RegisterMethodDelegate<object[]>();
        d.RegisterMethodDelegate<SocketIOEvent>();
        d.RegisterMethodDelegate<AssetRequest>();
        d.RegisterMethodDelegate<EngineObject>();
        d.RegisterFunctionDelegate<object, bool>();
        d.RegisterMethodDelegate<List<EngineObject>>();
        d.RegisterMethodDelegate<Dictionary<string, EngineObject>>();
        d.RegisterMethodDelegate<bool>();
        d.RegisterMethodDelegate<float>();
        d.RegisterMethodDelegate<object, UnhandledExceptionEventArgs>();
        d.RegisterMethodDelegate<bool, GameObject>();
        d.RegisterMethodDelegate<int, int>();
        d.RegisterMethodDelegate<string>();
        d.RegisterMethodDelegate<object>();
        d.RegisterMethodDelegate<GameObject>();
        d.RegisterMethodDelegate<UIBehaviour, EngineObject>();
        d.RegisterMethodDelegate<Transform, EngineObject>();
        d.RegisterMethodDelegate<int>();
        d.RegisterMethodDelegate<GameObject, Action>();
        d.RegisterMethodDelegate<GameObject, PointerEventData>();
        d.RegisterMethodDelegate<long, long>();
        d.RegisterMethodDelegate<bool, bool>();
        d.RegisterMethodDelegate<float, float>();
        d.RegisterMethodDelegate<string, string>();
        d.RegisterMethodDelegate<GameObject, GameObject>();
        d.RegisterMethodDelegate<AsyncOperation>();
        d.RegisterMethodDelegate<Action<object>>();
        d.RegisterMethodDelegate<string, object>();
        d.RegisterMethodDelegate<int, object>();
        d.RegisterMethodDelegate<int, string, object[]>();
        d.RegisterMethodDelegate<int, object[]>();
        d.RegisterMethodDelegate<HubConnection, string>();
        d.RegisterMethodDelegate<HubConnection>();
        d.RegisterMethodDelegate<List<object>>();
        d.RegisterMethodDelegate<Action<object[]>>();
        d.RegisterMethodDelegate<BaseEventData>();
        d.RegisterMethodDelegate<WebView, int, string>();
        d.RegisterMethodDelegate<WebView, string>();
        d.RegisterMethodDelegate<BehaviourAdapter.Adaptor>();
        d.RegisterMethodDelegate<Transform>();
    }
}