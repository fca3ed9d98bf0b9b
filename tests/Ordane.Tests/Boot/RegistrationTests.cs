/*
 * Checks how host types become usable from interpreted code and in which order the registrations
 * take place. One test compiles Source, has the cross-binding adaptors found by scanning modules,
 * and runs hot classes that derive from host types; RefereeAdaptor is this module's own adaptor
 * for it. The other test calls the registration helpers one by one and then FakeGeneratedBindings,
 * whose static Calls list shows what was already registered when it ran.
 */
using Ordane.Core;
using Ordane.Engine;
using Ordane.Helper;
using Ordane.Interpreter;
using Ordane.Interpreter.Interop;

namespace Ordane.Tests.Boot;

/// <summary>A host base class only this test module knows, with the adaptor that makes it usable from hot code.</summary>
public abstract class Referee
{
    public abstract string Call(int fouls);
}

public sealed class RefereeAdaptor : CrossBindingAdaptor
{
    public override Type BaseType => typeof(Referee);

    public override Type AdaptorType => typeof(Adaptor);

    public override object CreateAdaptor(InterpreterDomain domain, HotInstance instance) => new Adaptor(instance);

    /// <summary>
    /// Gives host code a real Referee to hold, while each Call is passed on to the override in the
    /// hot instance.
    /// </summary>
    public sealed class Adaptor(HotInstance instance) : Referee, IHotAdaptor
    {
        /// <summary>
        /// Identifies the hot method by name and parameter count, so both must follow a change to
        /// Referee.Call. The field is shared by all adaptors, which is why Invoke is handed the
        /// instance.
        /// </summary>
        private static readonly AdaptorMethod s_call = new("Call", 1);

        public HotInstance? Instance { get; } = instance;

        public override string Call(int fouls) => s_call.Invoke<string>(Instance, fouls);
    }
}

/// <summary>Stands for the class the bindings generator writes: records when it ran and what was registered by then.</summary>
public static class FakeGeneratedBindings
{
    public static readonly List<string> Calls = [];

    public static void Initialize(InterpreterDomain domain)
    {
        Calls.Add(domain.GetValueTypeBinder(typeof(Vector3)) is Vector3Binder ? "after hand-written" : "too early");
        // Generated code only adds where nothing is registered: a hand-written convertor stays.
        if (!domain.DelegateManager.IsConvertorRegistered<EngineAction>())
        {
            Calls.Add("replaced");
        }
    }
}

[Collection(FrameworkCollection.Name)]
public sealed class RegistrationTests
{
    /// <summary>
    /// Run joins four results: 3 fouls exceed 2 and give "red"; Judge calls back from the host with
    /// 1 and gets "play on"; Add(4) gives 40, matching Score's 4 * 10; Greet passes "dealer" and
    /// gets "hi dealer".
    /// </summary>
    private const string Source = """
        using Ordane.Core;
        using Ordane.Tests.Boot;

        namespace HotUpdateScripts
        {
            public class StrictReferee : Referee
            {
                public override string Call(int fouls) => fouls > 2 ? "red" : "play on";
            }

            public class Keeper : SampleScoreKeeper
            {
                public override int Score(int hits) => hits * 10;
            }

            public class Hello : ISampleGreeter
            {
                public string Greet(string name) => "hi " + name;
            }

            public static class Program
            {
                public static string Run() => new StrictReferee().Call(3) + " " + RegistrationTests.Host.Judge(new StrictReferee()) + " " + new Keeper().Add(4) + " " + RegistrationTests.Host.Greet(new Hello());
            }
        }
        """;

    /// <summary>
    /// Public because the hot assembly calls it from outside. Its parameters are host types, so
    /// these calls go from host code back into hot overrides.
    /// </summary>
    public static class Host
    {
        public static string Judge(Referee referee) => referee.Call(1);

        public static string Greet(ISampleGreeter greeter) => greeter.Greet("dealer");
    }

    [Fact]
    public void AdaptorClassesOfAModuleRegisterByBeingThere()
    {
        // The expected list is complete and in ordinal order, so a new adaptor class in the
        // framework's module has to be added here.
        Assert.Equal(
            ["BehaviourAdapter", "ExceptionAdapter", "IAsyncStateMachineClassInheritanceAdaptor", "ProtobufExtensibleAdapter", "RoutineAdapter", "SampleGreeterAdapter", "SampleScoreKeeperAdapter", "SampleTickerAdapter"],
            RegisterCrossBindingAdaptorHelper.AdaptorTypes(typeof(InitOrdane).Module).Select(t => t.Name).Order(StringComparer.Ordinal));

        var domain = new InterpreterDomain();
        // Source names types of this test module and compiles only with referenceTests set.
        domain.LoadAssembly(new MemoryStream(HotCompiler.Compile(Source, referenceTests: true).Dll));
        LoadInterpreter.InitializeInterpreter(domain);
        // The test module's own adaptor, found the same way the framework's are.
        RegisterCrossBindingAdaptorHelper.Register(domain, typeof(RegistrationTests).Module);
        Assert.Equal("red play on 40 hi dealer", domain.Invoke("HotUpdateScripts.Program", "Run", null));
    }

    [Fact]
    public void DelegateListsRegisterAndGeneratedBindingsRunLastWhenPresent()
    {
        var domain = new InterpreterDomain();
        RegisterMethodDelegateHelper.HelperRegister(domain);
        RegisterFunctionDelegateHelper.HelperRegister(domain);
        RegisterDelegateConvertorHelper.HelperRegister(domain);
        Assert.NotNull(RegisterMethodDelegateHelper.Instance);
        Assert.True(domain.DelegateManager.IsSignatureRegistered([typeof(object)], typeof(bool)));
        Assert.True(domain.DelegateManager.IsConvertorRegistered<WebView.PageStartedDelegate>());
        Assert.True(domain.DelegateManager.IsConvertorRegistered<BindableProperty<long>.onChangeWithOldVal>());

        // A bindings class that does not exist is an ordinary case, answered with false instead of
        // an exception.
        Assert.False(LoadInterpreter.InitializeGeneratedBindings(domain, "Ordane.Generated.NoSuchBindings"));
        FakeGeneratedBindings.Calls.Clear();
        // Has to precede the bindings: without the Vector3 binder Initialize records "too early",
        // and without the convertors registered above it adds "replaced".
        RegisterValueTypeBinderHelper.HelperRegister(domain);
        Assert.True(LoadInterpreter.InitializeGeneratedBindings(domain, typeof(FakeGeneratedBindings).FullName!));
        Assert.Equal(["after hand-written"], FakeGeneratedBindings.Calls);
    }
}
