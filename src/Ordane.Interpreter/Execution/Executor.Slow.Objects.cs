using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

internal sealed partial class Executor
{
    /// <summary>Arrays and their elements, boxing and unboxing, casts and type tests, object and memory blocks, tokens and stack allocation.</summary>
    private int SlowObjects(ExecThread t, ref Instr ins, ref Slot a, int pc, int fp)
    {
        ref Frame cur = ref t.Frames[t.Depth];
        switch (ins.Op)
        {
            // The copy gets its own box; sharing it would let a write to one struct show up in the
            // other.
            case Op.DupClone: Unsafe.Add(ref a, 1).I = a.I; Unsafe.Add(ref a, 1).R = ValueOps.Clone(a.R); return pc + 1;

            case Op.NewArr: a.R = ArrayOps.New(Operands.As<RType>(ins.O), a.I); a.I = 0; return pc + 1;
            // The value is kept as a signed 32-bit number widened to 64 bits, so the element
            // 4294967295 is held as -1.
            case Op.LdElemU4: a.I = (int)((uint[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I]; a.R = null; return pc + 1;
            case Op.LdElemI8: a.I = ((long[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I]; a.R = null; return pc + 1;
            case Op.LdElemR4: { float f = ((float[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I]; a.I = 0; a.F = f; a.R = null; return pc + 1; }
            case Op.LdElemI1 or Op.LdElemU1 or Op.LdElemI2 or Op.LdElemU2 or Op.LdElemAny:
                ArrayOps.Load((Array)NotNull(a.R), (int)Unsafe.Add(ref a, 1).I, ref a, Operands.As<RType>(ins.O));
                // For these kinds the result itself is in R; for the others R would still hold the
                // array, so it is cleared.
                if (Operands.As<RType>(ins.O).Kind is not (SlotKind.Ref or SlotKind.Struct)) a.R = null;
                return pc + 1;
            case Op.StElemI8: ((long[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I] = Unsafe.Add(ref a, 2).I; return pc + 1;
            case Op.StElemR4: ((float[])NotNull(a.R))[(int)Unsafe.Add(ref a, 1).I] = Unsafe.Add(ref a, 2).F; return pc + 1;
            case Op.StElemI1 or Op.StElemI2 or Op.StElemAny:
                // The three slots are array, index and value, and the element type decides how the
                // value is converted.
                ArrayOps.Store((Array)NotNull(a.R), (int)Unsafe.Add(ref a, 1).I, ref Unsafe.Add(ref a, 2), Operands.As<RType>(ins.O));
                return pc + 1;
            case Op.Box: a.R = ValueOps.Box(ref a, Operands.As<RType>(ins.O)); a.I = 0; return pc + 1;
            // R is passed by value as well, so the box stays reachable while a is being
            // overwritten with its content.
            case Op.UnboxAny: ValueOps.UnboxAny(a.R, ref a, Operands.As<RType>(ins.O)); return pc + 1;
            case Op.Unbox:
                {
                    var o = a.R;
                    var ut = Operands.As<RType>(ins.O);
                    // Null also fails the test, and is then told apart from a wrong type to pick
                    // the exception.
                    if (!ValueOps.IsInstance(o, ut)) throw o is null ? new NullReferenceException("Object reference not set to an instance of an object.") : new InvalidCastException($"Unable to cast object of type '{ValueOps.TypeName(o)}' to type '{ut.Name}'.");
                    // The result is an address into the box, not a copy. A hot struct stays in R,
                    // with I = -1 meaning the whole box; a hot enum or a host box is wrapped in a
                    // BoxContentRef instead.
                    if (o is HotInstance hi2 && !hi2.HotType.IsEnum) { a.I = -1; }
                    else { a.R = new BoxContentRef(o!); a.I = 0; }
                    return pc + 1;
                }
            case Op.CastClass: a.R = ValueOps.CastClass(a.R, Operands.As<RType>(ins.O)); return pc + 1;
            case Op.IsInst: a.R = ValueOps.IsInst(a.R, Operands.As<RType>(ins.O)); return pc + 1;
            case Op.InitObj:
                {
                    var it = Operands.As<RType>(ins.O);
                    var def = default(Slot);
                    def.R = it.CreateDefaultBox(Domain);
                    // When the address is an array of slots plus an index, the whole slot is
                    // replaced by one with a fresh default box; other addresses go through
                    // PointerOps.
                    if (it.Kind == SlotKind.Struct && a.R is Slot[] cont3) cont3[a.I] = def;
                    else PointerOps.Store(ref a, ref def, it);
                    return pc + 1;
                }
            case Op.CpObj:
                {
                    // The source address is in the second slot and the destination in the first.
                    // Loading into a temporary leaves both addresses intact until the store.
                    var tmp = default(Slot);
                    PointerOps.Load(ref Unsafe.Add(ref a, 1), ref tmp, Operands.As<RType>(ins.O));
                    PointerOps.Store(ref a, ref tmp, Operands.As<RType>(ins.O));
                    return pc + 1;
                }
            case Op.SizeOf: a.I = SizeOf(Operands.As<RType>(ins.O)); a.R = null; return pc + 1;
            case Op.LdToken: a.R = ins.O; a.I = 0; return pc + 1;
            case Op.CpBlk:
                {
                    // Raw memory: stack buffers and arrays of primitives, addressed in bytes.
                    if (!RawBytes(ref a, out var dst, out int dOff) || !RawBytes(ref Unsafe.Add(ref a, 1), out var src, out int sOff))
                        throw new UnsupportedInstructionException($"{cur.Body.Method}: cpblk between managed locations at IL_{cur.Body.ILOffsets[pc]:X4} is not supported.");
                    // A length that does not fit an int throws OverflowException instead of
                    // wrapping; a negative one passes the cast and is rejected by BlockCopy, as is
                    // a range outside either array.
                    Buffer.BlockCopy(src, sOff, dst, dOff, checked((int)Unsafe.Add(ref a, 2).I));
                    return pc + 1;
                }
            case Op.InitBlk:
                {
                    if (a.R is not NativeBuffer dst)
                        throw new UnsupportedInstructionException($"{cur.Body.Method}: initblk on a managed location at IL_{cur.Body.ILOffsets[pc]:X4} is not supported.");
                    // Only the low byte of the value is written, so 300 fills with 44. AsSpan
                    // throws if the offset and length leave the buffer.
                    dst.Bytes.AsSpan((int)a.I, checked((int)Unsafe.Add(ref a, 2).I)).Fill((byte)Unsafe.Add(ref a, 1).I);
                    return pc + 1;
                }
            // The pointer is the buffer in R with a byte offset in I, starting at 0. The buffer is
            // a managed object, so it lives as long as something refers to it.
            case Op.LocAlloc: a.R = new NativeBuffer(checked((int)a.I)); a.I = 0; return pc + 1;
            default:
                return NotImplemented(t, ref ins, pc);
        }
    }
}
