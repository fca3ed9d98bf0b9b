/*
 * Runs host virtual calls, host constructors and delegate calls, and loads the delegates, function
 * values and receivers that calls use. Work that is finished on the spot returns pc + 1. When the
 * target turns out to be a hot method, the case saves the return point in the current frame,
 * pushes the callee over the arguments already on the stack and returns -1, so that the dispatch
 * loop continues in the new frame.
 */
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

using CallSite = Ordane.Interpreter.Interop.CallSite;

namespace Ordane.Interpreter.Execution;

internal sealed partial class Executor
{
    /// <summary>Calls to host virtual methods and constructors, delegates made and invoked, function pointers, and the receiver of a constrained call.</summary>
    private int SlowCalls(ExecThread t, ref Instr ins, ref Slot a, int pc, int fp)
    {
        ref Frame cur = ref t.Frames[t.Depth];
        switch (ins.Op)
        {
            case Op.CallVirtHost:
                {
                    var site = Operands.As<CallSite>(ins.O);
                    // Null here covers two cases, a receiver that is not a hot object and a hot
                    // one for which the site finds no hot method; both go to the host invoker.
                    var target = a.R is IHotObject ? site.ResolveHot(a.R) : null;
                    if (target is null)
                    {
                        site.Host!.Invoke(t.Executor!, t.Stack, fp + ins.A);
                        return pc + 1;
                    }
                    // With I = -1 the slot refers to the whole struct box in R, not to a field
                    // index; InvokeBoxed marks struct receivers the same way.
                    if (target.DeclaringType.IsValueType) a.I = -1;
                    var callee = target.Body;
                    int nfp = fp + ins.A;
                    // HandleException takes a caller's Pc - 1 as the place of its call, so a call
                    // at index 7 stores 8 and is matched against try ranges as 7.
                    cur.Pc = pc + 1;
                    PushFast(t, callee, nfp, target);
                    return -1;
                }
            case Op.NewObjHost:
                Operands.As<HostInvoker>(ins.O).Construct(this, t.Stack, fp + ins.A);
                return pc + 1;
            case Op.NewObjDelegate:
                a.R = Operands.As<DelegateFactory>(ins.O).Create(this, a.R, Unsafe.Add(ref a, 1).R);
                a.I = 0;
                return pc + 1;
            case Op.CallDelegate:
                {
                    var site = Operands.As<DelegateInvokeSite>(ins.O);
                    var target = site.Prepare(t.Executor!, t.Stack, fp + ins.A);
                    // With no hot target there is no frame to push, so execution moves to the next
                    // instruction.
                    if (target is null)
                    {
                        return pc + 1;
                    }
                    var callee = target.Body;
                    int nfp = fp + ins.A;
                    cur.Pc = pc + 1;
                    PushFast(t, callee, nfp, target);
                    return -1;
                }
            case Op.LdFtn: a.R = ins.O; a.I = 0; return pc + 1;
            case Op.LdVirtFtn: a.R = CallSite.ResolveVirtualFunction(a.R, ins.O!); a.I = 0; return pc + 1;
            case Op.DerefThis:
                a.R = ins.C == 0 ? PointerOps.Target(ref a, null) : PointerOps.Target(ref a, Operands.As<RType>(ins.O));
                a.I = 0;
                return pc + 1;
            default:
                return NotImplemented(t, ref ins, pc);
        }
    }
}
