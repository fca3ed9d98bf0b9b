using System.Reflection;

using Ordane.Interpreter.Execution;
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

    private static Array Resize(Array a, int n)
    {
        var r = Array.CreateInstance(a.GetType().GetElementType()!, n);
        Array.Copy(a, r, n);
        return r;
    }
}