using System.Collections;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// The span extension methods game code uses most, over <see cref="HotSpan"/>s. Reflection
/// cannot pass spans, so the elements are copied out, worked on as an array and, for methods
/// that change the span, copied back.
/// </summary>
internal static class SpanExtensions
{
    public static SpecialCall? TryGet(MethodBase mb, RType[] ps)
    {
        if (mb.DeclaringType != typeof(MemoryExtensions) || ps.Length == 0 || !ps[0].IsByRefLike) return null;
        var et = mb.IsGenericMethod ? ((MethodInfo)mb).GetGenericArguments()[0] : typeof(char);
        var elem = RType.FromHost(et);
        switch (mb.Name)
        {
            case "Reverse" when ps.Length == 1:
                return Mutating(et, elem, (arr, s, p) => Array.Reverse(arr));
            case "Sort" when ps.Length == 1:
                return Mutating(et, elem, (arr, s, p) => Array.Sort(arr));
            case "Sort" when ps.Length == 2 && typeof(Delegate).IsAssignableFrom(ps[1].HostType):
                return Mutating(et, elem, (arr, s, p) =>
                {
                    var comparison = (Delegate)s[p + 1].R!;
                    Array.Sort(arr, new DelegateComparer(comparison));
                });
            case "Count" or "IndexOf" or "LastIndexOf" or "Contains" when ps.Length == 2 && !ps[1].IsByRefLike:
                {
                    string name = mb.Name;
                    return new LambdaCall((interp, s, p) =>
                    {
                        var arr = Elements(s[p].R, et);
                        var value = SlotConvert.ToHost(ref s[p + 1], ps[1], et);
                        int count = 0, first = -1, last = -1;
                        for (int i = 0; i < arr.Length; i++)
                        {
                            if (!Equals(arr.GetValue(i), value)) continue;
                            count++;
                            if (first < 0) first = i;
                            last = i;
                        }
                        s[p].R = null;
                        s[p].I = name switch { "Count" => count, "IndexOf" => first, "LastIndexOf" => last, _ => count > 0 ? 1 : 0 };
                    });
                }
            case "SequenceEqual" when ps.Length == 2 && ps[1].IsByRefLike:
                return new LambdaCall((interp, s, p) =>
                {
                    var a = Elements(s[p].R, et);
                    var b = Elements(s[p + 1].R, et);
                    bool eq = a.Length == b.Length;
                    for (int i = 0; eq && i < a.Length; i++) eq = Equals(a.GetValue(i), b.GetValue(i));
                    s[p].R = null;
                    s[p].I = eq ? 1 : 0;
                });
        }
        return null;
    }

    /// <summary>
    /// The array is a copy, so changing it does not change the span. Anything that is not a HotSpan
    /// gives an empty array.
    /// </summary>
    private static Array Elements(object? span, Type et) => span is HotSpan sp ? sp.ToArray(et) : Array.CreateInstance(et, 0);

    /// <summary>
    /// Runs work on a copy and then stores every element back through its pointer. If work throws,
    /// the span keeps its old contents. The slots and p are passed on so that work can read further
    /// arguments, such as a comparison.
    /// </summary>
    private static LambdaCall Mutating(Type et, RType elem, Action<Array, Slot[], int> work) => new((interp, s, p) =>
    {
        if (s[p].R is not HotSpan sp) return;
        var arr = sp.ToArray(et);
        work(arr, s, p);
        for (int i = 0; i < sp.Length; i++)
        {
            var ptr = default(Slot);
            sp.Element(i, ref ptr);
            var v = default(Slot);
            SlotConvert.FromHost(arr.GetValue(i), ref v, elem);
            PointerOps.Store(ref ptr, ref v, elem);
        }
    });

    private sealed class DelegateComparer(Delegate comparison) : IComparer
    {
        /// <summary>
        /// The delegate's element type is not known at compile time, so it is called dynamically
        /// with boxed elements, and its result must be an int.
        /// </summary>
        public int Compare(object? x, object? y) => (int)comparison.DynamicInvoke(x, y)!;
    }
}