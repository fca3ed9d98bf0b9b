using System.Timers;

using LitJson;

using Ordane.Core;
using Ordane.Engine;
using Ordane.Interface;
using Ordane.Interpreter;
using Ordane.Net;

namespace Ordane.Helper;

/// <summary>
/// How a hot method becomes each specific host delegate type that host code expects. Each
/// convertor receives the general <c>Action</c>/<c>Func</c> the interpreter built for the hot method
/// and returns a delegate of the target type that calls it with the same arguments.
/// </summary>
public sealed class RegisterDelegateConvertorHelper : RegisterHelper<RegisterDelegateConvertorHelper>, IRegisterHelper
{
    public const int Count = 39;

    public void Register(InterpreterDomain domain)
    {
        Interpreter.Delegates.DelegateManager d = domain.DelegateManager;
        // A convertor receives the general delegate of its shape, which must be registered. The
        // delegate lists have no shape without arguments and none over JSON data, so those two are
        // made here (registering a shape again has no effect).
        d.RegisterMethodDelegate();
        d.RegisterMethodDelegate<JsonData>();

        d.RegisterDelegateConvertor<BindableProperty<long>.onChange>(a => new BindableProperty<long>.onChange(((Action<long>)a).Invoke));
        d.RegisterDelegateConvertor<BindableProperty<object>.onChange>(a => new BindableProperty<object>.onChange(((Action<object>)a).Invoke));
        d.RegisterDelegateConvertor<BindableProperty<long>.onChangeWithOldVal>(a => new BindableProperty<long>.onChangeWithOldVal(((Action<long, long>)a).Invoke));
        d.RegisterDelegateConvertor<BindableProperty<object>.onChangeWithOldVal>(a => new BindableProperty<object>.onChangeWithOldVal(((Action<object, object>)a).Invoke));
        d.RegisterDelegateConvertor<Predicate<string>>(f => new Predicate<string>(((Func<string, bool>)f).Invoke));
        d.RegisterDelegateConvertor<ParameterizedThreadStart>(a => new ParameterizedThreadStart(((Action<object>)a).Invoke!));
        d.RegisterDelegateConvertor<EventHandler<MessageEventArgs>>(a => new EventHandler<MessageEventArgs>(((Action<object, MessageEventArgs>)a).Invoke!));
        d.RegisterDelegateConvertor<EngineAction<string>>(a => new EngineAction<string>(((Action<string>)a).Invoke));
        d.RegisterDelegateConvertor<EngineAction<bool>>(a => new EngineAction<bool>(((Action<bool>)a).Invoke));
        d.RegisterDelegateConvertor<WaitCallback>(a => new WaitCallback(((Action<object>)a).Invoke!));
        d.RegisterDelegateConvertor<EngineAction>(a => new EngineAction(((Action)a).Invoke));
        d.RegisterDelegateConvertor<EngineAction<float>>(a => new EngineAction<float>(((Action<float>)a).Invoke));
        d.RegisterDelegateConvertor<UnhandledExceptionEventHandler>(a => new UnhandledExceptionEventHandler(((Action<object, UnhandledExceptionEventArgs>)a).Invoke));
        d.RegisterDelegateConvertor<Predicate<EngineObject>>(f => new Predicate<EngineObject>(((Func<EngineObject, bool>)f).Invoke));
        d.RegisterDelegateConvertor<Predicate<object>>(f => new Predicate<object>(((Func<object, bool>)f).Invoke));
        d.RegisterDelegateConvertor<EngineAction<int>>(a => new EngineAction<int>(((Action<int>)a).Invoke));
        d.RegisterDelegateConvertor<Action<JsonData>>(a => new Action<JsonData>(((Action<JsonData>)a).Invoke));
        // Replaces the convertor above for the same type: a UI event's listener runs to its end
        // inside the event, but what it throws is logged as an unhandled error instead of reaching
        // the control that raised the event.
        d.RegisterDelegateConvertor<EngineAction>(a =>
        {
            var action = (Action)a;
            return new EngineAction(() => RunDetached(action));
        });
        d.RegisterDelegateConvertor<ThreadStart>(a => new ThreadStart(((Action)a).Invoke));
        d.RegisterDelegateConvertor<Predicate<RoutineAdapter.Adaptor>>(f => new Predicate<RoutineAdapter.Adaptor>(((Func<RoutineAdapter.Adaptor, bool>)f).Invoke));
        d.RegisterDelegateConvertor<Predicate<BehaviourAdapter.Adaptor>>(f => new Predicate<BehaviourAdapter.Adaptor>(((Func<BehaviourAdapter.Adaptor, bool>)f).Invoke));
        d.RegisterDelegateConvertor<ElapsedEventHandler>(a => new ElapsedEventHandler(((Action<object, ElapsedEventArgs>)a).Invoke!));
        d.RegisterDelegateConvertor<Predicate<KeyValuePair<string, object>>>(f => new Predicate<KeyValuePair<string, object>>(((Func<KeyValuePair<string, object>, bool>)f).Invoke));
        d.RegisterDelegateConvertor<TweenCallback>(a => new TweenCallback(((Action)a).Invoke));
        d.RegisterDelegateConvertor<Comparison<object>>(f => new Comparison<object>(((Func<object, object, int>)f).Invoke!));
        d.RegisterDelegateConvertor<Predicate<AudioClip>>(f => new Predicate<AudioClip>(((Func<AudioClip, bool>)f).Invoke));
        d.RegisterDelegateConvertor<EngineAction<BaseEventData>>(a => new EngineAction<BaseEventData>(((Action<BaseEventData>)a).Invoke));
        d.RegisterDelegateConvertor<Comparison<int>>(f => new Comparison<int>(((Func<int, int, int>)f).Invoke));
        d.RegisterDelegateConvertor<Predicate<List<int>>>(f => new Predicate<List<int>>(((Func<List<int>, bool>)f).Invoke));
        d.RegisterDelegateConvertor<Predicate<List<object>>>(f => new Predicate<List<object>>(((Func<List<object>, bool>)f).Invoke));
        d.RegisterDelegateConvertor<Comparison<List<int>>>(f => new Comparison<List<int>>(((Func<List<int>, List<int>, int>)f).Invoke!));
        d.RegisterDelegateConvertor<Predicate<int>>(f => new Predicate<int>(((Func<int, bool>)f).Invoke));
        d.RegisterDelegateConvertor<WebView.PageErrorReceivedDelegate>(a => new WebView.PageErrorReceivedDelegate(((Action<WebView, int, string>)a).Invoke));
        d.RegisterDelegateConvertor<WebView.ShouldCloseDelegate>(f => new WebView.ShouldCloseDelegate(((Func<WebView, bool>)f).Invoke));
        d.RegisterDelegateConvertor<WebView.MessageReceivedDelegate>(a => new WebView.MessageReceivedDelegate(((Action<WebView, WebViewMessage>)a).Invoke));
        d.RegisterDelegateConvertor<Converter<int, string>>(f => new Converter<int, string>(((Func<int, string>)f).Invoke));
        d.RegisterDelegateConvertor<TweenSetter<float>>(a => new TweenSetter<float>(((Action<float>)a).Invoke));
        d.RegisterDelegateConvertor<TweenGetter<float>>(f => new TweenGetter<float>(((Func<float>)f).Invoke));
        d.RegisterDelegateConvertor<WebView.PageStartedDelegate>(a => new WebView.PageStartedDelegate(((Action<WebView, string>)a).Invoke));
    }

    /// <summary>Runs a listener to its end; what it throws goes to the engine log as an unhandled error on the main thread.</summary>
    private static void RunDetached(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}