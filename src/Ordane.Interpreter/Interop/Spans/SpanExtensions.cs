using System.Collections;
using System.Diagnostics.CodeAnalysis;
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
        if (!mb.IsGenericMethod && CharSpanAsString((MethodInfo)mb) is { } text) return text;
        var et = mb.IsGenericMethod ? ((MethodInfo)mb).GetGenericArguments()[0] : typeof(char);
        // A hot element type leaves the host method open over its constraint: hot values are objects here.
        if (et.ContainsGenericParameters) et = typeof(object);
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
    /// A char-span extension (Trim, IndexOf, StartsWith, ToUpperInvariant into a buffer, ...) runs as
    /// the string method of the same name: char spans are strings to hot code anyway.
    /// </summary>
    private static SpecialCall? CharSpanAsString(MethodInfo mb)
    {
        var parms = mb.GetParameters();
        static bool IsCharSpan(Type t) => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>)) && t.GetGenericArguments()[0] == typeof(char);
        if (!IsCharSpan(parms[0].ParameterType)) return null;
        if (mb.Name is "ToUpperInvariant" or "ToLowerInvariant" or "ToUpper" or "ToLower" && parms.Length >= 2 && IsCharSpan(parms[1].ParameterType))
        {
            bool upper = mb.Name.StartsWith("ToUpper", StringComparison.Ordinal);
            bool invariant = mb.Name.EndsWith("Invariant", StringComparison.Ordinal);
            return new LambdaCall((interp, s, p) =>
            {
                var src = (s[p].R as HotSpan)?.ToText() ?? "";
                var culture = !invariant && parms.Length > 2 ? s[p + 2].R as System.Globalization.CultureInfo : null;
                var text = upper ? (invariant ? src.ToUpperInvariant() : src.ToUpper(culture ?? System.Globalization.CultureInfo.CurrentCulture))
                    : (invariant ? src.ToLowerInvariant() : src.ToLower(culture ?? System.Globalization.CultureInfo.CurrentCulture));
                var dst = s[p + 1].R as HotSpan;
                if (dst is null || dst.Length < text.Length) { s[p].I = -1; s[p].R = null; return; }
                var charType = RType.FromHost(typeof(char));
                for (int i = 0; i < text.Length; i++)
                {
                    var ptr = default(Slot);
                    dst.Element(i, ref ptr);
                    var v = new Slot { I = text[i] };
                    PointerOps.Store(ref ptr, ref v, charType);
                }
                s[p].I = text.Length;
                s[p].R = null;
            });
        }
        var rest = parms.Skip(1).Select(x => IsCharSpan(x.ParameterType) ? typeof(string) : x.ParameterType).ToArray();
        var alt = typeof(string).GetMethod(mb.Name, BindingFlags.Public | BindingFlags.Instance, rest);
        if (alt is null && rest.Length == 1 && rest[0] == typeof(string) && mb.Name is "IndexOfAny" or "LastIndexOfAny")
            alt = typeof(string).GetMethod(mb.Name, BindingFlags.Public | BindingFlags.Instance, [typeof(char[])]);
        if (alt is null) return null;
        var altParms = alt.GetParameters();
        bool spanResult = IsCharSpan(mb.ReturnType);
        var ret = RType.FromHost(mb.ReturnType);
        return new LambdaCall((interp, s, p) =>
        {
            var self = (s[p].R as HotSpan)?.ToText() ?? "";
            var args = new object?[altParms.Length];
            for (int i = 0; i < args.Length; i++)
            {
                var want = altParms[i].ParameterType;
                if (IsCharSpan(parms[i + 1].ParameterType))
                {
                    var text = (s[p + 1 + i].R as HotSpan)?.ToText() ?? "";
                    args[i] = want == typeof(char[]) ? text.ToCharArray() : text;
                }
                else args[i] = SlotConvert.ToHost(ref s[p + 1 + i], RType.FromHost(parms[i + 1].ParameterType), want);
            }
            var r = alt.Invoke(self, BindingFlags.DoNotWrapExceptions, null, args, null);
            if (spanResult)
            {
                var str = (string)r!;
                s[p].R = new HotSpan(str, 0, str.Length);
                s[p].I = 0;
            }
            else if (mb.ReturnType != typeof(void)) SlotConvert.FromHost(r, ref s[p], ret);
        });
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static Array Elements(object? span, Type et) => span is HotSpan sp ? sp.ToArray(et) : Array.CreateInstance(et, 0);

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
        public int Compare(object? x, object? y) => (int)comparison.DynamicInvoke(x, y)!;
    }
}