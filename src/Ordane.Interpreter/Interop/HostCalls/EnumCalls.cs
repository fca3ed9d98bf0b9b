using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Reflection;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>Generic enum helpers over hot enums, which have no host enum type to instantiate them with.</summary>
internal static class EnumCalls
{
    public static SpecialCall? TryGet(MethodBase mb, HotType hot, RType[] ps)
    {
        var under = hot.EnumUnderlying!;
        switch (mb.Name)
        {
            case "GetValues":
                return new LambdaCall((i, s, p) =>
                {
                    var values = hot.EnumConstants;
                    var arr = ArrayOps.New(under, values.Length);
                    var sorted = values.Select(v => v.Value).Distinct().OrderBy(v => under.Prim is Prim.U1 or Prim.U2 or Prim.U4 or Prim.U8 ? (ulong)v : (ulong)(v - long.MinValue)).ToArray();
                    for (int k = 0; k < sorted.Length; k++)
                    {
                        var v = new Slot { I = sorted[k] };
                        ArrayOps.Store(arr, k, ref v, under);
                    }
                    s[p].R = sorted.Length == values.Length ? arr : Resize(arr, sorted.Length);
                    s[p].I = 0;
                });
            case "GetNames":
                return new LambdaCall((i, s, p) =>
                {
                    s[p].R = hot.EnumConstants.OrderBy(v => (ulong)(v.Value - long.MinValue)).Select(v => v.Name).ToArray();
                    s[p].I = 0;
                });
            case "IsDefined":
                return new LambdaCall((i, s, p) => { long v = s[p].I; s[p].I = hot.EnumConstants.Any(c => c.Value == v) ? 1 : 0; s[p].R = null; });
            case "GetName":
                return new LambdaCall((i, s, p) => { long v = s[p].I; s[p].R = hot.EnumConstants.FirstOrDefault(c => c.Value == v).Name; s[p].I = 0; });
            case "Parse" when ps.Length >= 1 && ps[0].HostType == typeof(string):
                return new LambdaCall((i, s, p) =>
                {
                    var text = (string?)s[p].R ?? throw new ArgumentNullException("value");
                    bool ignoreCase = ps.Length > 1 && s[p + 1].I != 0;
                    if (!TryParse(hot, text, ignoreCase, out long v)) throw new ArgumentException($"Requested value '{text}' was not found.");
                    s[p].R = null;
                    s[p].I = v;
                });
            case "TryParse" when ps.Length >= 2 && ps[0].HostType == typeof(string) && ps[^1].IsByRef:
                return new LambdaCall((i, s, p) =>
                {
                    var text = (string?)s[p].R;
                    bool ignoreCase = ps.Length > 2 && s[p + 1].I != 0;
                    bool ok = text is not null && TryParse(hot, text, ignoreCase, out long v0);
                    long v = ok ? ParseValue(hot, text!, ignoreCase) : 0;
                    var result = new Slot { I = v };
                    PointerOps.Store(ref s[p + ps.Length - 1], ref result, under);
                    s[p].R = null;
                    s[p].I = ok ? 1 : 0;
                });
        }
        return null;
    }

    /// <summary>
    /// The helpers taking the enum's <see cref="Type"/>, which the runtime answers only for its own
    /// types: a hot enum's view is answered here, any other type by the host method.
    /// </summary>
    public static SpecialCall? TryGetByType(MethodBase mb, RType[] ps, RType ret)
    {
        if (!mb.IsStatic || mb.IsGenericMethod || ps.Length == 0 || ps[0].HostType != typeof(Type)) return null;
        var parameters = mb.GetParameters();
        Func<HotType, Slot[], int, object?>? hot = mb.Name switch
        {
            "Parse" when ps.Length >= 2 && ps[1].HostType == typeof(string) => (t, s, p) =>
                HotEnums.Box(t, HotEnums.Parse(t, (string?)s[p + 1].R, ps.Length > 2 && s[p + 2].I != 0)),
            "TryParse" when ps.Length >= 3 && ps[1].HostType == typeof(string) && ps[^1].IsByRef => (t, s, p) =>
            {
                bool ok = HotEnums.TryParse(t, (string?)s[p + 1].R, ps.Length > 3 && s[p + 2].I != 0, out long v);
                var result = new Slot { R = ok ? HotEnums.Box(t, v) : null };
                PointerOps.Store(ref s[p + ps.Length - 1], ref result, RType.Object);
                return ok;
            }
            ,
            "ToObject" when ps.Length == 2 => (t, s, p) =>
                HotEnums.Box(t, HotEnums.ValueOf(t, SlotConvert.ToHost(ref s[p + 1], ps[1], parameters[1].ParameterType), exactUnderlying: false)),
            "Format" when ps.Length == 3 => (t, s, p) => HotEnums.Format(t, s[p + 1].R, (string?)s[p + 2].R),
            _ => null,
        };
        if (hot is null) return null;
        return new LambdaCall((interp, s, p) =>
        {
            if (s[p].R is HotTypeInfo { HotType.IsEnum: true } view)
            {
                SlotConvert.FromHost(hot(view.HotType, s, p), ref s[p], ret);
                return;
            }
            var args = new object?[ps.Length];
            for (int k = 0; k < args.Length; k++)
                if (!ps[k].IsByRef) args[k] = SlotConvert.ToHost(ref s[p + k], ps[k], parameters[k].ParameterType);
            object? r = mb.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
            if (ps[^1].IsByRef)
            {
                var outValue = new Slot { R = args[^1] };
                PointerOps.Store(ref s[p + ps.Length - 1], ref outValue, RType.Object);
            }
            SlotConvert.FromHost(r, ref s[p], ret);
        });
    }

    /// <summary>
    /// <see cref="Convert"/>'s conversions of an <c>object</c>: a boxed hot enum reaches them as its
    /// underlying number, which is what they convert for a host enum.
    /// </summary>
    public static SpecialCall? TryGetConvert(MethodBase mb, RType[] ps, RType ret)
    {
        if (!mb.IsStatic || !mb.Name.StartsWith("To", StringComparison.Ordinal) || mb.Name == nameof(Convert.ToString) || ps.Length == 0 || ps[0].HostType != typeof(object) || ps.Any(p => p.IsByRef)) return null;
        var parameters = mb.GetParameters();
        return new LambdaCall((interp, s, p) =>
        {
            var args = new object?[ps.Length];
            for (int k = 0; k < args.Length; k++) args[k] = SlotConvert.ToHost(ref s[p + k], ps[k], parameters[k].ParameterType);
            if (args[0] is HotInstance { HotType.IsEnum: true } he)
            {
                var v = he.Fields[0];
                args[0] = ValueOps.Box(ref v, he.HotType.EnumUnderlying!);
            }
            SlotConvert.FromHost(mb.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null), ref s[p], ret);
        });
    }

    private static long ParseValue(HotType hot, string text, bool ignoreCase) => TryParse(hot, text, ignoreCase, out long v) ? v : 0;

    private static bool TryParse(HotType hot, string text, bool ignoreCase, out long value)
    {
        value = 0;
        foreach (var part in text.Split(','))
        {
            var name = part.Trim();
            var c = hot.EnumConstants.FirstOrDefault(x => string.Equals(x.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal));
            if (c.Name is not null) value |= c.Value;
            else if (long.TryParse(name, out var n)) value |= n;
            else return false;
        }
        return true;
    }

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static Array Resize(Array a, int n)
    {
        var r = Array.CreateInstance(a.GetType().GetElementType()!, n);
        Array.Copy(a, r, n);
        return r;
    }
}