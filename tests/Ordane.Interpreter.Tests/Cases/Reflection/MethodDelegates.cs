/*
 * Turns MethodInfo objects into delegates or invokes them directly, and prints what comes back.
 * Main covers open and closed instance delegates, static, private, interface and generic methods,
 * then mismatches that must throw, a filtered scan of methods, and a struct changed through its
 * box. Most cases share one scorer whose Bonus is 10, so a result shows which receiver was used: a
 * new LengthScorer would add 1 instead.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

interface IScorer<T> { int Score(T item); string Name { get; } }
interface IGreeter { string Greet(string who); }

class LengthScorer : IScorer<string>, IGreeter
{
    public int Bonus = 1;
    public int Score(string item) => item.Length + Bonus;
    public string Name => "length";
    public string Greet(string who) => "hi " + who;
    public static int Twice(int x) => x * 2;
    public int AddBonus(int x) => x + Bonus;
    public T Echo<T>(T value) => value;
    public static string Pair<A, B>(A a, B b) => $"{typeof(A).Name}/{typeof(B).Name}:{a},{b}";
    private static int Secret(int x) => -x;
}

struct Counter { public int N; public int Next() => ++N; public override string ToString() => "C" + N; }

static class Program
{
    static void Main()
    {
        MethodInfo score = typeof(IScorer<string>).GetMethod("Score")!;
        // An open delegate takes the receiver as its first argument. The method comes from the
        // interface, so the call dispatches to LengthScorer.Score and gives 3 + 10 = 13.
        var open = (Func<IScorer<string>, string, int>)score.CreateDelegate(typeof(Func<IScorer<string>, string, int>));
        var scorer = new LengthScorer { Bonus = 10 };
        Console.WriteLine($"{score.Name} {score.DeclaringType!.Name} {score.ReturnType.Name} {open(scorer, "abc")}");
        // Passing scorer here binds the receiver, so the delegate takes the string alone: 5 + 10 =
        // 15.
        var closed = score.CreateDelegate<Func<string, int>>(scorer);
        Console.WriteLine(closed("hello"));

        MethodInfo twice = typeof(LengthScorer).GetMethod(nameof(LengthScorer.Twice))!;
        Func<int, int> f = twice.CreateDelegate<Func<int, int>>();
        Console.WriteLine($"{f(21)} {twice.IsStatic} {twice.Invoke(null, new object[] { 4 })} {f.Method.Name}");
        var add = (Func<int, int>)Delegate.CreateDelegate(typeof(Func<int, int>), scorer, typeof(LengthScorer).GetMethod("AddBonus")!);
        // Without a target argument the same method binds open. add(1) gives 11 from scorer, while
        // addOpen(new LengthScorer(), 1) gives 2 from the default Bonus.
        var addOpen = (Func<LengthScorer, int, int>)Delegate.CreateDelegate(typeof(Func<LengthScorer, int, int>), typeof(LengthScorer).GetMethod("AddBonus")!);
        Console.WriteLine($"{add(1)} {addOpen(new LengthScorer(), 1)} {add.Target == (object)scorer}");
        var greet = typeof(IGreeter).GetMethod("Greet")!.CreateDelegate<Func<IGreeter, string, string>>();
        Console.WriteLine(greet(scorer, "bob"));
        var nameGetter = typeof(IScorer<string>).GetProperty("Name")!.GetGetMethod()!.CreateDelegate<Func<IScorer<string>, string>>();
        Console.WriteLine(nameGetter(scorer));

        MethodInfo echo = typeof(LengthScorer).GetMethod("Echo")!;
        Console.WriteLine($"{echo.IsGenericMethodDefinition} {echo.GetGenericArguments().Length} {echo.GetGenericArguments()[0].Name}");
        // A generic definition cannot run until its type arguments are supplied. The constructed
        // method is still generic but no longer a definition, and it leads back to echo.
        MethodInfo echoInt = echo.MakeGenericMethod(typeof(int));
        Console.WriteLine($"{echoInt.IsGenericMethod} {echoInt.IsGenericMethodDefinition} {echoInt.Invoke(scorer, new object[] { 5 })} {echoInt.ReturnType.Name} {echoInt.GetGenericMethodDefinition() == echo}");
        Func<string, string> echoStr = echo.MakeGenericMethod(typeof(string)).CreateDelegate<Func<string, string>>(scorer);
        Console.WriteLine(echoStr("s"));
        MethodInfo pair = typeof(LengthScorer).GetMethod("Pair")!.MakeGenericMethod(typeof(LengthScorer), typeof(double));
        Console.WriteLine(pair.Invoke(null, new object[] { scorer, 1.5 }));
        // The default lookup covers public members only, so both flags are needed to find this
        // private static method.
        MethodInfo? secret = typeof(LengthScorer).GetMethod("Secret", BindingFlags.NonPublic | BindingFlags.Static);
        Console.WriteLine(secret!.CreateDelegate<Func<int, int>>()(3));
        // Three ways to fail: too many type arguments, a delegate signature that does not fit int
        // to int, and invoking a definition that is still open. The last raises
        // InvalidOperationException, not ArgumentException.
        try { echo.MakeGenericMethod(typeof(int), typeof(int)); } catch (ArgumentException e) { Console.WriteLine(e.GetType().Name); }
        try { twice.CreateDelegate<Func<string, int>>(); } catch (ArgumentException e) { Console.WriteLine(e.GetType().Name); }
        try { echo.Invoke(scorer, new object[] { 1 }); } catch (InvalidOperationException e) { Console.WriteLine(e.GetType().Name); }

        // The filter leaves AddBonus alone: Score takes a string, Echo works on T, and Twice is
        // static. The single handler returns 100 + 10 = 110.
        var handlers = typeof(LengthScorer).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(int) && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType == typeof(int))
            .Select(m => m.CreateDelegate<Func<int, int>>(scorer)).ToList();
        Console.WriteLine(string.Join(",", handlers.Select(h => h(100))));
        MethodInfo next = typeof(Counter).GetMethod("Next")!;
        // Invoke runs on the struct inside the box, so both increments accumulate and it prints
        // C2. The variable must be an object, since passing a Counter would box a fresh copy for
        // each call.
        object boxedCounter = new Counter();
        next.Invoke(boxedCounter, null); next.Invoke(boxedCounter, null);
        Console.WriteLine(boxedCounter);
    }
}
