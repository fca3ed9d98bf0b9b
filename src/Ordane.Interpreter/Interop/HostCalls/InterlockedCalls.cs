using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Interlocked operations on hot locations. Reflection would read, operate on a copy and write back,
/// which is not atomic; these work on the slot itself. An int lives sign-extended in a 64-bit slot,
/// so every update replaces the whole slot value atomically.
/// </summary>
internal static class InterlockedCalls
{
    public static SpecialCall? TryGet(MethodBase mb, RType[] ps)
    {
        if (ps.Length == 0 || !ps[0].IsByRef) return null;
        var et = ps[0].Element!;
        bool isInt = et.Prim is Prim.I4 or Prim.U4;
        bool isLong = et.Prim is Prim.I8 or Prim.U8;
        bool isRef = et.Kind == SlotKind.Ref;
        switch (mb.Name)
        {
            case "Increment" when isInt || isLong: return Update(isInt, (v, _) => v + 1, returnsNew: true);
            case "Decrement" when isInt || isLong: return Update(isInt, (v, _) => v - 1, returnsNew: true);
            case "Add" when isInt || isLong: return Update(isInt, (v, x) => v + x, returnsNew: true);
            case "Exchange" when isInt || isLong: return Update(isInt, (v, x) => x, returnsNew: false);
            case "CompareExchange" when isInt || isLong:
                return new LambdaCall((i, s, p) =>
                {
                    if (s[p].R is not Slot[] slots) { Fallback(mb, s, p, ps); return; }
                    long value = s[p + 1].I, comparand = s[p + 2].I;
                    long old = Interlocked.CompareExchange(ref slots[s[p].I].I, value, comparand);
                    s[p].R = null;
                    s[p].I = old;
                });
            case "Exchange" when isRef:
                return new LambdaCall((i, s, p) =>
                {
                    if (s[p].R is not Slot[] slots) { Fallback(mb, s, p, ps); return; }
                    var old = Interlocked.Exchange(ref slots[s[p].I].R, s[p + 1].R);
                    s[p].R = old;
                    s[p].I = 0;
                });
            case "CompareExchange" when isRef:
                return new LambdaCall((i, s, p) =>
                {
                    if (s[p].R is not Slot[] slots) { Fallback(mb, s, p, ps); return; }
                    var old = Interlocked.CompareExchange(ref slots[s[p].I].R, s[p + 1].R, s[p + 2].R);
                    s[p].R = old;
                    s[p].I = 0;
                });
        }
        return null;

        SpecialCall Update(bool int32, Func<long, long, long> f, bool returnsNew) => new LambdaCall((i, s, p) =>
        {
            if (s[p].R is not Slot[] slots) { Fallback(mb, s, p, ps); return; }
            ref long cell = ref slots[s[p].I].I;
            long arg = ps.Length > 1 ? s[p + 1].I : 0;
            while (true)
            {
                long old = Volatile.Read(ref cell);
                long next = f(old, arg);
                if (int32) next = (int)next;
                if (Interlocked.CompareExchange(ref cell, next, old) == old)
                {
                    s[p].R = null;
                    s[p].I = returnsNew ? next : old;
                    return;
                }
            }
        });
    }

    private static void Fallback(MethodBase mb, Slot[] s, int p, RType[] ps)
        => new HostInvoker(mb, ps, RType.FromHost(((MethodInfo)mb).ReturnType), false, false, null, null!).Invoke(null!, s, p);
}