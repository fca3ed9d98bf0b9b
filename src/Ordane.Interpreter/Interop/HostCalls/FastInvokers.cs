using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Direct invokers for host methods, instead of reflection. This is the one place that builds
/// code at run time (compiled expressions), and only when <see cref="InterpreterOptions.AllowDynamicCode"/>
/// is on; otherwise, and for any shape it does not handle, the reflection path runs.
/// </summary>
internal static partial class FastInvokers
{
    private static readonly FieldInfo SlotR = typeof(Slot).GetField(nameof(Slot.R))!;
    private static readonly FieldInfo SlotI = typeof(Slot).GetField(nameof(Slot.I))!;
    private static readonly FieldInfo SlotD = typeof(Slot).GetField(nameof(Slot.D))!;
    private static readonly FieldInfo SlotF = typeof(Slot).GetField(nameof(Slot.F))!;

    public static FastCall? Create(HostInvoker inv, bool allowDynamicCode)
    {
        if (!allowDynamicCode || !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported) return null;
        if (inv.Method is not MethodInfo mi || mi.ContainsGenericParameters) return null;
        try
        {
            return Compile(inv, mi);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    [RequiresDynamicCode(TrimmingReasons.DynamicCodeOnly)]
    private static FastCall? Compile(HostInvoker inv, MethodInfo mi)
    {
        var s = Expression.Parameter(typeof(Slot[]), "s");
        var pos = Expression.Parameter(typeof(int), "pos");
        Expression SlotAt(int k) => Expression.ArrayAccess(s, k == 0 ? pos : Expression.Add(pos, Expression.Constant(k)));

        Expression? instance = null;
        int first = 0;
        var declaring = mi.DeclaringType!;
        if (inv.HasThis)
        {
            first = 1;
            if (inv.ThisIsPtr)
            {
                // The pointer designates a slot of the stack array (checked by the caller before use).
                var ptr = SlotAt(0);
                var target = Expression.ArrayAccess(Expression.Convert(Expression.Field(ptr, SlotR), typeof(Slot[])), Expression.Convert(Expression.Field(ptr, SlotI), typeof(int)));
                var elem = inv.ThisElem;
                if (elem is null || elem.Hot is not null) return null;
                if (elem.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R8)
                    instance = ReadPrim(target, elem, declaring);
                else if (elem.Kind == SlotKind.Struct && !elem.IsNullable && !elem.IsByRefLike && elem.HostInlineLength == 0 && declaring.IsValueType && elem.HostType == declaring)
                    // A host struct in a slot is a box the slot owns: the call runs on the box's
                    // contents in place, so a mutating method (an enumerator's MoveNext) keeps its effect.
                    instance = Expression.Unbox(Expression.Field(target, SlotR), declaring);
                else return null;
            }
            else
            {
                // Hot objects may stand behind interfaces and object: those keep the checked path.
                if (declaring.IsInterface || declaring == typeof(object) || declaring.IsValueType) return null;
                instance = HostObject(Expression.Field(SlotAt(0), SlotR), declaring);
            }
        }
        var ps = mi.GetParameters();
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            var rt = inv.Params[i];
            if (pt.IsByRef || pt.IsPointer || pt.IsByRefLike || pt.IsInterface) return null;
            var slot = SlotAt(first + i);
            switch (rt.Kind)
            {
                case SlotKind.R4:
                    return null;
                case SlotKind.I4 or SlotKind.I8 or SlotKind.R8:
                    if (rt.Hot is not null && !pt.IsPrimitive) return null;
                    args[i] = ReadPrim(slot, rt, pt);
                    break;
                case SlotKind.Ref:
                    if (pt == typeof(object) && rt.Hot is null && rt.HostType != typeof(object)) { args[i] = Expression.Field(slot, SlotR); break; }
                    if (pt.IsValueType || pt == typeof(object) || pt.IsAbstract) return null;
                    args[i] = HostObject(Expression.Field(slot, SlotR), pt);
                    break;
                case SlotKind.Struct when rt.Hot is null && !rt.IsByRefLike && rt.HostInlineLength == 0 && pt.IsValueType:
                    args[i] = rt.IsNullable ? Expression.Convert(Expression.Field(slot, SlotR), pt) : Expression.Unbox(Expression.Field(slot, SlotR), pt);
                    break;
                default:
                    return null;
            }
        }
        Expression call = Expression.Call(instance, mi, args);
        Expression body;
        var ret = mi.ReturnType;
        var rk = inv.Return;
        if (ret == typeof(void)) body = call;
        else
        {
            var dst = SlotAt(0);
            switch (rk.Kind)
            {
                case SlotKind.I4:
                    if (ret.IsEnum) call = Expression.Convert(call, Enum.GetUnderlyingType(ret));
                    var asInt = ret == typeof(bool) ? Expression.Condition(call, Expression.Constant(1L), Expression.Constant(0L))
                        : ret == typeof(uint) || (ret.IsEnum && Enum.GetUnderlyingType(ret) == typeof(uint)) ? Expression.Convert(Expression.Convert(call, typeof(int)), typeof(long))
                        : (Expression)Expression.Convert(call, typeof(long));
                    body = Expression.Assign(Expression.Field(dst, SlotI), asInt);
                    break;
                case SlotKind.I8:
                    if (ret.IsEnum) call = Expression.Convert(call, Enum.GetUnderlyingType(ret));
                    body = Expression.Assign(Expression.Field(dst, SlotI), Expression.Convert(call, typeof(long)));
                    break;
                case SlotKind.R8:
                    body = Expression.Assign(Expression.Field(dst, SlotD), Expression.Convert(call, typeof(double)));
                    break;
                case SlotKind.Ref or SlotKind.Struct:
                    // References may be adaptors or hot structs that need unwrapping or copying.
                    body = Expression.Call(typeof(FastInvokers).GetMethod(nameof(StoreObject), BindingFlags.NonPublic | BindingFlags.Static)!,
                        s, pos, Expression.Convert(call, typeof(object)), Expression.Constant(rk));
                    break;
                default:
                    return null;
            }
        }
        return Expression.Lambda<FastCall>(body, s, pos).Compile();
    }

    private static Expression ReadPrim(Expression slot, RType rt, Type target)
    {
        var t = target.IsEnum ? Enum.GetUnderlyingType(target) : target;
        Expression v = rt.Kind switch
        {
            SlotKind.R8 => Expression.Field(slot, SlotD),
            SlotKind.R4 => Expression.Field(slot, SlotF),
            _ => Expression.Field(slot, SlotI),
        };
        if (t == typeof(bool)) v = Expression.NotEqual(v, Expression.Constant(0L));
        else if (v.Type != t) v = Expression.Convert(v, t);
        return target.IsEnum ? Expression.Convert(v, target) : v;
    }

    /// <summary>A slot's reference as a host class: a hot object whose class derives from that class passes its host face.</summary>
    private static Expression HostObject(Expression o, Type t)
        => t.IsSealed ? Expression.Convert(o, t)
            // One type test on the common path, as the cast it replaces; a miss (a hot object, or
            // null) asks the adaptors, which also raise the cast error a wrong object deserves.
            : Expression.Coalesce(Expression.TypeAs(o, t),
                Expression.Convert(Expression.Call(typeof(Adaptors).GetMethod(nameof(Adaptors.ToHostObject))!, o, Expression.Constant(t)), t));

    private static void StoreObject(Slot[] s, int pos, object? value, RType type) => SlotConvert.FromHost(value, ref s[pos], type);
}