/*
 * Runs small hot methods that pass lambdas and method groups to the host API, and checks the
 * values or error messages that come back. Each test loads a new domain through Load, registers
 * what it needs on the domain's DelegateManager, and then enters the hot program through Call. A
 * host delegate type such as ScoreChanged needs two registrations, a signature and a convertor,
 * which RegisterScoreTypes makes together. The failure tests leave one out or make it faulty and
 * compare the resulting message.
 */
using DelegateHost;

using Ordane.Interpreter.Delegates;

namespace Ordane.Interpreter.Tests.Hosting;

/// <summary>
/// Hot methods and lambdas handed to host code as host delegates, through the delegate manager's
/// registrations and the built-in path for base-library delegate types; every test runs with
/// dynamic code off (the path shipped without a JIT) and on.
/// </summary>
public sealed class DelegateTests
{
    /// <summary>
    /// The results are returned as strings or simple values, so the tests need no access to hot
    /// objects. s_total is the one static the program changes; the expected total of 10 in the
    /// event test relies on it starting at 0 in each new domain.
    /// </summary>
    private const string Source = """
        using System;
        using DelegateHost;

        namespace HotDelegates
        {
            public class Listener
            {
                public string Log = "";
                public void OnChanged(int score, string who) => Log += who + "=" + score + ";";
                public void Other(int score, string who) => Log += "other:" + who + ";";
                public void Bump(ref int value) => value++;
            }

            public static class Program
            {
                private static int s_total;
                private static void AddStatic(int score, string who) => s_total += score;

                public static string? LongEnough(string[] items, int minLength) => Api.FirstMatch(items, s => s.Length >= minLength);

                public static int ScoreOf(string name, int factor) => Api.Score((n, bonus) => n.Length * factor + bonus, name, 5);

                public static string SubscribeAndUnsubscribe()
                {
                    var board = new Scoreboard();
                    var l = new Listener();
                    board.Changed += l.OnChanged;
                    board.Raise(1, "a");
                    board.Changed += l.Other;
                    board.Raise(2, "b");
                    board.Changed -= l.OnChanged;
                    board.Raise(3, "c");
                    board.Changed -= l.Other;
                    board.Raise(4, "d");
                    board.Changed += AddStatic;
                    board.Raise(10, "s");
                    board.Changed -= AddStatic;
                    board.Raise(20, "s");
                    return l.Log + "|" + board.SubscriberCount + "|" + s_total;
                }

                public static string Identity()
                {
                    var l = new Listener();
                    var other = new Listener();
                    return Api.Same(new ScoreChanged(l.OnChanged), new ScoreChanged(l.OnChanged)) + ","
                        + Api.Same(new ScoreChanged(l.OnChanged), new ScoreChanged(other.OnChanged)) + ","
                        + Api.Same(new ScoreChanged(l.OnChanged), new ScoreChanged(l.Other)) + ","
                        + Api.Same(new Action<int, string>(l.OnChanged), new Action<int, string>(l.OnChanged)) + ","
                        + Api.Same(new ScoreChanged(AddStatic), new ScoreChanged(AddStatic));
                }

                public static string Multicast()
                {
                    string log = "";
                    Action<int> each = x => log += "first" + x + ";";
                    each += x => log += "second" + x + ";";
                    Api.Run(each, 7);

                    var board = new Scoreboard();
                    var l = new Listener();
                    ScoreChanged both = l.OnChanged;
                    both += l.Other;
                    board.Changed += both;
                    board.Raise(5, "m");
                    both(6, "n");
                    int before = board.SubscriberCount;
                    board.Changed -= both;
                    return log + "|" + l.Log + "|" + before + "|" + board.SubscriberCount;
                }

                public static void Subscribe() => new Scoreboard().Changed += new Listener().OnChanged;

                public static void ByRef() => Api.Adjust(new Listener().Bump);
            }
        }
        """;

    /// <summary>
    /// The compiled image is cached but the domain is new on each call, so registrations and hot
    /// statics do not carry over between tests.
    /// </summary>
    private static InterpreterDomain Load(bool dynamicCode) => DelegateTestPrograms.Load("HotDelegates", Source, dynamicCode);

    /// <summary>
    /// The null argument is the instance: the methods of HotDelegates.Program are static. With
    /// params, a lone object array would be spread into separate arguments; a string[] followed by
    /// an int, as LongEnough needs, stays two arguments.
    /// </summary>
    private static object? Call(InterpreterDomain domain, string method, params object?[] args)
        => domain.Invoke("HotDelegates.Program", method, null, args);

    /// <summary>
    /// The signature registration names the shape in which the hot method first arrives, an Action
    /// or a Func; the convertor then wraps that delegate in the host's own type. The cast inside
    /// each convertor therefore has to match the signature registered just before it.
    /// </summary>
    private static void RegisterScoreTypes(DelegateManager dm)
    {
        dm.RegisterMethodDelegate<int, string>();
        dm.RegisterDelegateConvertor<ScoreChanged>(d => new ScoreChanged((a, b) => ((Action<int, string>)d)(a, b)));
        dm.RegisterFunctionDelegate<string, int, int>();
        dm.RegisterDelegateConvertor<Scorer>(d => new Scorer((n, b) => ((Func<string, int, int>)d)(n, b)));
    }

    /// <summary>
    /// Assert.Throws demands this exact type, so the test also fails if the error arrives wrapped
    /// in another exception.
    /// </summary>
    private static DelegateRegistrationException RegistrationError(Action run) => Assert.Throws<DelegateRegistrationException>(run);

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void HotLambdaReachesHostAsPredicateOfString(bool dynamicCode, bool registerSignature)
    {
        // Base-library delegate types need no registration; a registered shape serves them too.
        var domain = Load(dynamicCode);
        // With this line skipped the call relies on the built-in path for Predicate<string>; with
        // it, a registered string-to-bool shape is available. The results must be the same.
        if (registerSignature) domain.DelegateManager.RegisterFunctionDelegate<string, bool>();
        // With a minimum length of 5, wyvern (6) is the first match and basilisk (8) comes too
        // late. The captured minLength has to reach the lambda for this to hold.
        Assert.Equal("wyvern", Call(domain, "LongEnough", new[] { "imp", "orc", "wyvern", "basilisk" }, 5));
        // No item reaches length 5, so Array.Find returns null, which must come back through the
        // interpreter as null.
        Assert.Null(Call(domain, "LongEnough", new[] { "imp", "orc" }, 5));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HotLambdaReachesHostAsCustomDelegateThroughConvertor(bool dynamicCode)
    {
        var domain = Load(dynamicCode);
        // Scorer is not a base-library type, so the call depends on both its signature and its
        // convertor.
        RegisterScoreTypes(domain.DelegateManager);
        // "dragon".Length * 3 + 5: both arguments reach the lambda, its result reaches the host.
        Assert.Equal(23, Call(domain, "ScoreOf", "dragon", 3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LaterConvertorReplacesEarlier(bool dynamicCode)
    {
        var domain = Load(dynamicCode);
        var dm = domain.DelegateManager;
        // Counts conversions made by the middle convertor, not calls of the delegate it returns.
        int earlierCalls = 0;
        RegisterScoreTypes(dm);
        // Replaces the Scorer convertor set by RegisterScoreTypes. It ignores the hot delegate and
        // yields a constant 0, so the next result shows which convertor was used.
        dm.RegisterDelegateConvertor<Scorer>(d => { earlierCalls++; return new Scorer((n, b) => 0); });
        Assert.Equal(0, Call(domain, "ScoreOf", "dragon", 3));
        // Replaced again after a call has already used the previous convertor, so a conversion
        // remembered from that first call would show up as 0 here.
        dm.RegisterDelegateConvertor<Scorer>(d => new Scorer((n, b) => ((Func<string, int, int>)d)(n, b) + 1000));
        // The lambda gives 6 * 3 + 5 = 23 and the newest convertor adds 1000.
        Assert.Equal(1023, Call(domain, "ScoreOf", "dragon", 3));
        // One conversion for the first call and none for the second: the replaced convertor is not
        // run as well.
        Assert.Equal(1, earlierCalls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConvertorServesBaseLibraryTypeBeforeBuiltInPath(bool dynamicCode)
    {
        var domain = Load(dynamicCode);
        // The convertor below receives the hot lambda as a Func<string, bool>, so this shape has
        // to be registered although Predicate<string> on its own would need nothing.
        domain.DelegateManager.RegisterFunctionDelegate<string, bool>();
        // Negates the hot answer to make the convertor visible. For wyvern the lambda says true
        // and the host sees false; for imp it says false and the host sees true, so imp is found
        // first. The built-in path would have returned wyvern.
        domain.DelegateManager.RegisterDelegateConvertor<Predicate<string>>(d => new Predicate<string>(s => !((Func<string, bool>)d)(s)));
        Assert.Equal("imp", Call(domain, "LongEnough", new[] { "wyvern", "imp", "orc" }, 5));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HotMethodGroupSubscribesToAndUnsubscribesFromHostEvent(bool dynamicCode)
    {
        var domain = Load(dynamicCode);
        RegisterScoreTypes(domain.DelegateManager);
        // Each removal creates a new delegate from the method group, so it works only if that
        // delegate equals the one added earlier. After OnChanged goes, Raise(3) logs only other:c;
        // after both are gone, Raise(4) logs nothing. AddStatic counts 10 and is removed before
        // the 20.
        Assert.Equal("a=1;b=2;other:b;other:c;|0|10", Call(domain, "SubscribeAndUnsubscribe"));
        // Same method over the same target: equal (and equal hashes); any difference: not equal.
        Assert.Equal("True,False,False,True,True", Call(domain, "Identity"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MulticastHotDelegatesInvokeEveryMemberInHostCode(bool dynamicCode)
    {
        var domain = Load(dynamicCode);
        RegisterScoreTypes(domain.DelegateManager);
        // Both lambdas run in the order they were combined. Adding the combined ScoreChanged puts
        // its two members on the event, so the count is 2, and removing it takes both off again,
        // leaving 0. Calling both(6, "n") from hot code reaches the same two methods without the
        // event.
        Assert.Equal("first7;second7;|m=5;other:m;n=6;other:n;|2|0", Call(domain, "Multicast"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MissingConvertorNamesWhatToRegister(bool dynamicCode)
    {
        // The same failure whether or not dynamic code could have built the delegate: the editor fails where a device would.
        var error = RegistrationError(() => Call(Load(dynamicCode), "Subscribe"));
        // The full text is compared because it contains code to paste: the signature line, the
        // convertor line and the hot method that needs them. Subscribe never raises the event, so
        // the failure comes from converting the delegate and not from invoking it.
        Assert.Equal(
            "No delegate convertor is registered for DelegateHost.ScoreChanged (void (int, string)). Register one with "
            + "domain.DelegateManager.RegisterMethodDelegate<int, string>() and "
            + "domain.DelegateManager.RegisterDelegateConvertor<DelegateHost.ScoreChanged>(d => new DelegateHost.ScoreChanged((a, b) => ((Action<int, string>)d)(a, b))). "
            + "Needed for the hot method HotDelegates.Listener::OnChanged(System.Int32, System.String).",
            error.Message);
    }

    /// <summary>
    /// Selects which part of the ScoreChanged registration is missing or wrong; the theory below
    /// pairs each value with the start of its error message.
    /// </summary>
    public enum Misregistration
    {
        SignatureOnly,
        ConvertorOnly,
        ConvertorReturnsNull,
        ConvertorReturnsOtherType,
        ConvertorThrows,
    }

    [Theory]
    [InlineData(Misregistration.SignatureOnly, "No delegate convertor is registered for DelegateHost.ScoreChanged (void (int, string)). Register one with domain.DelegateManager.RegisterDelegateConvertor<DelegateHost.ScoreChanged>(")]
    [InlineData(Misregistration.ConvertorOnly, "No delegate signature is registered for DelegateHost.ScoreChanged (void (int, string)), which its convertor receives. Register it with domain.DelegateManager.RegisterMethodDelegate<int, string>().")]
    [InlineData(Misregistration.ConvertorReturnsNull, "The delegate convertor registered for DelegateHost.ScoreChanged returned null instead of a DelegateHost.ScoreChanged for the hot method HotDelegates.Listener::OnChanged(System.Int32, System.String).")]
    [InlineData(Misregistration.ConvertorReturnsOtherType, "The delegate convertor registered for DelegateHost.ScoreChanged returned a Action<int, string> instead of a DelegateHost.ScoreChanged")]
    [InlineData(Misregistration.ConvertorThrows, "The delegate convertor registered for DelegateHost.ScoreChanged threw System.FormatException for the hot method HotDelegates.Listener::OnChanged(System.Int32, System.String): bad convertor")]
    public void IncompleteOrFaultyRegistrationFailsClearly(Misregistration kind, string expectedStart)
    {
        var domain = Load(dynamicCode: false);
        var dm = domain.DelegateManager;
        // ConvertorOnly is the one case without a signature. SignatureOnly needs nothing more,
        // which is why the switch has no branch for it.
        if (kind != Misregistration.ConvertorOnly) dm.RegisterMethodDelegate<int, string>();
        switch (kind)
        {
            case Misregistration.ConvertorOnly:
                // This convertor is correct in itself; the call fails because no signature is
                // registered for the delegate it should receive.
                dm.RegisterDelegateConvertor<ScoreChanged>(d => new ScoreChanged((a, b) => ((Action<int, string>)d)(a, b)));
                break;
            case Misregistration.ConvertorReturnsNull:
                dm.RegisterDelegateConvertor<ScoreChanged>(d => null!);
                break;
            case Misregistration.ConvertorReturnsOtherType:
                // Hands back its input, an Action<int, string>. This compiles, so the wrong type
                // can only be noticed when the convertor runs.
                dm.RegisterDelegateConvertor<ScoreChanged>(d => d);
                break;
            case Misregistration.ConvertorThrows:
                // The FormatException must not surface as itself: the test expects a
                // DelegateRegistrationException whose message carries its type and text.
                dm.RegisterDelegateConvertor<ScoreChanged>(d => throw new FormatException("bad convertor"));
                break;
        }
        var error = RegistrationError(() => Call(domain, "Subscribe"));
        Assert.StartsWith(expectedStart, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DelegateTypeWithByRefParameterIsRefusedClearly()
    {
        var domain = Load(dynamicCode: false);
        // The refusal comes at registration and rests on the delegate type, before there is any
        // hot method to convert. The same reason appears again below at conversion time, there
        // with the hot method's name added.
        var refused = Assert.Throws<ArgumentException>(() => domain.DelegateManager.RegisterDelegateConvertor<Adjust>(d => d));
        Assert.StartsWith("A hot method cannot become a DelegateHost.Adjust (void (int&)): its parameter value is passed by reference.", refused.Message, StringComparison.Ordinal);
        Assert.StartsWith("A hot method cannot become a DelegateHost.Adjust (void (int&)): its parameter value is passed by reference. Needed for the hot method HotDelegates.Listener::Bump(System.Int32&).",
            RegistrationError(() => Call(domain, "ByRef")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void QueriesAnswerWhatIsRegistered()
    {
        // The queries are checked before and after registration on the same manager, so the first
        // two answers prove that a new domain starts without these entries.
        var dm = Load(dynamicCode: false).DelegateManager;
        Assert.False(dm.IsSignatureRegistered(typeof(ScoreChanged)));
        Assert.False(dm.IsConvertorRegistered<ScoreChanged>());
        RegisterScoreTypes(dm);
        // RegisterScoreTypes registered this as a method delegate of int and string, not by naming
        // ScoreChanged; the query goes by the parameter and return types, so both delegate types
        // of that shape answer true.
        Assert.True(dm.IsSignatureRegistered(typeof(ScoreChanged)));
        Assert.True(dm.IsSignatureRegistered(typeof(Action<int, string>)));
        Assert.True(dm.IsSignatureRegistered([typeof(string), typeof(int)], typeof(int)));
        // The return type is part of the signature: string and int returning int is registered,
        // the same parameters returning void are not.
        Assert.False(dm.IsSignatureRegistered([typeof(string), typeof(int)], typeof(void)));
        Assert.True(dm.IsConvertorRegistered(typeof(Scorer)));
        // A registered signature does not count as a convertor, even for the Action type of that
        // very shape.
        Assert.False(dm.IsConvertorRegistered(typeof(Action<int, string>)));
    }
}
