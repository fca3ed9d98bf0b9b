namespace Ordane.Interpreter.Execution;

/// <summary>
/// Internal instruction set. Each CIL instruction becomes one of these, specialised by operand
/// type (an int32 add is its own opcode) and with slots addressed relative to the frame:
/// A is the first (lowest) stack operand, which is also where the result goes. The arithmetic,
/// conversion and integer branch instructions listed in the decoder's rewriting pass name their
/// sources explicitly (B and C), so they can read locals in place.
/// </summary>
internal enum Op : ushort
{
    Nop,
    Mov, MovI, DupI, LdFldI, StFldI, MovClone, LdLocFld, LdAddr, Ldc, LdNull, LdStr, Dup, DupClone,

    AddI4, SubI4, MulI4, DivI4, DivUnI4, RemI4, RemUnI4, ShlI4, ShrI4, ShrUnI4, NegI4,
    AddOvfI4, AddOvfUnI4, SubOvfI4, SubOvfUnI4, MulOvfI4, MulOvfUnI4,
    AddI8, SubI8, MulI8, DivI8, DivUnI8, RemI8, RemUnI8, ShlI8, ShrI8, ShrUnI8, NegI8,
    AddOvfI8, AddOvfUnI8, SubOvfI8, SubOvfUnI8, MulOvfI8, MulOvfUnI8,
    And, Or, Xor, Not,
    AddR4, SubR4, MulR4, DivR4, RemR4, NegR4,
    AddR8, SubR8, MulR8, DivR8, RemR8, NegR8,
    /// <summary>Pointer plus offset (byte offsets scaled to elements by C).</summary>
    PtrAdd, PtrSub, PtrDiff,

    ConvI4FromI8, ConvU8FromI4, ConvR8FromI4, ConvR8FromI8, ConvI4FromR8, ConvR8FromR4, ConvR4FromR8,
    ConvR4FromI4, ConvI8FromR8, ConvU1, ConvI1, ConvU2, ConvI2, ConvGeneric, Ckfinite,

    CeqI, CgtI, CgtUnI4, CgtUnI8, CltI, CltUnI4, CltUnI8,
    CeqR, CgtR, CgtUnR, CltR, CltUnR, CeqRef, CgtUnRef, CeqPtr,

    Br, BrTrueI, BrFalseI, BrTrueRef, BrFalseRef,
    BeqI, BneI, BltI, BleI, BgtI, BgeI,
    BltUnI4, BleUnI4, BgtUnI4, BgeUnI4, BltUnI8, BleUnI8, BgtUnI8, BgeUnI8,
    BeqR, BneUnR, BltR, BleR, BgtR, BgeR, BltUnR, BleUnR, BgtUnR, BgeUnR,
    /// <summary>Integer compare-and-branch against the constant in L (a ldc read in place).</summary>
    BeqIImm, BneIImm, BltIImm, BleIImm, BgtIImm, BgeIImm,
    BeqRef, BneRef, Switch,
    /// <summary>Two locals pushed in one instruction (see the decoder's rewriting pass).</summary>
    MovI2,
    /// <summary>An integer operator whose right operand is the constant in L (a ldc read in place).</summary>
    AddI4Imm, SubI4Imm, MulI4Imm, ShlI4Imm, ShrI4Imm, ShrUnI4Imm, AddI8Imm, AndImm, OrImm, XorImm,

    LdFld, LdFldClone, LdFldPtr, LdFldAny, StFld, StFldPtr, StFldAny, LdFlda, LdFldaPtr,
    LdFldHost, StFldHost, LdFldaHost,
    LdsFld, StsFld, LdsFlda, LdsFldT, StsFldT, LdsFldaT, LdsFldHost, StsFldHost, LdsFldaHost,

    CallHot, CallVirtHot, CallIface, CallVirtHost, CallHost, CallSpecial,
    NewObjHot, NewObjHost, NewObjDelegate, CallDelegate, LdFtn, LdVirtFtn,
    Ret, RetI, RetVoid, DerefThis,
    /// <summary>The null test of a call whose callee was inlined.</summary>
    CheckNull,
    /// <summary>newobj with its constructor inlined after it: allocation alone, then (structs) the box turned from pointer to value.</summary>
    NewObjAlloc, StructReady,
    /// <summary>A new struct filled from the B primitive arguments at A (field of each in the bytes of L), left in A as a value.</summary>
    NewStructInit,
    /// <summary>
    /// Struct stores into the box a location already owns: the struct in slot C copied into field B
    /// of the object in A; a <see cref="NewStructInit"/> (arguments at A, count in the low byte
    /// of B, field map in L, the struct type in O) written into field B &gt;&gt; 8 of the object in C,
    /// or into the local C.
    /// </summary>
    StFldCopy, StFldNewStruct, LocNewStruct,
    /// <summary>
    /// A float operator one of whose operands is field L (low half) of the struct box in slot B,
    /// the other slot C; for the subtraction, bit 32 of L says the field is the right operand.
    /// </summary>
    AddR4Fld, SubR4Fld, MulR4Fld,
    /// <summary>A float operator on two struct fields: field L (low half) of the box in B, and field L &gt;&gt; 32 of the box in C.</summary>
    AddR4Flds, SubR4Flds, MulR4Flds,
    /// <summary>An integer addition one of whose operands is field L of the hot object in slot B, the other slot C.</summary>
    AddI4Fld, AddI8Fld,

    NewArr, LdLen,
    LdElemI1, LdElemU1, LdElemI2, LdElemU2, LdElemI4, LdElemU4, LdElemI8, LdElemR4, LdElemR8, LdElemRef, LdElemAny,
    /// <summary>ldelem.ref from an array of a hot class type: an adaptor host code stored there reads as its hot instance.</summary>
    LdElemHot,
    StElemI1, StElemI2, StElemI4, StElemI8, StElemR4, StElemR8, StElemRef, StElemAny, LdElema,
    LdInd, StInd,
    /// <summary>Primitive load and store through a pointer: pointer in C (load) or A (store), value in A (load) or C (store).</summary>
    LdIndI, StIndI,
    /// <summary>Integer update through the pointer in A by the slot in C (or the constant in L): <c>*p += v</c>.</summary>
    AddIndI4, SubIndI4, AddIndI8, SubIndI8, AddIndI4Imm, AddIndI8Imm,
    /// <summary>The same update on a field: of the object in A, through the pointer in A, or static (O the type). B is the field index, with the update kind (order above) in its top byte.</summary>
    UpdateField, UpdateFieldPtr, UpdateStatic,
    /// <summary>A bitwise update of an integer field of the object in A: B the field index, with the kind (xor, or, and, then the same by the constant in L) in its top byte; C the operand.</summary>
    UpdateFieldBits,
    /// <summary>The same update on a field of an element of an array of hot structs: array in slot A, index in slot C, value slot (or constant) in L.</summary>
    UpdateElemField,
    /// <summary>The same update on a field of a struct held in a field of the object in A: outer field index in bits 12-23 of B, inner in bits 0-11.</summary>
    UpdateInnerField,
    /// <summary>A host call whose only argument is the address of the local or argument in B (a <see cref="Interop.LocalCall"/>).</summary>
    CallOnLocal,
    /// <summary><see cref="CallOnLocal"/> whose result is stored into the local in C.</summary>
    CallOnLocalInto,
    /// <summary>A foreach turn over the host struct enumerator in the local A (an <see cref="Interop.EnumeratorStep"/>): when it moved, Current into the local C if the step carries it, and a jump to B.</summary>
    EnumeratorNext,
    /// <summary>A delegate invoke whose delegate is read from the local or argument in B instead of slot A.</summary>
    CallDelegateLocal,
    /// <summary>
    /// <see cref="CallDelegate"/> and <see cref="CallDelegateLocal"/> once their site has met a small
    /// leaf target: a delegate for that target jumps to the copy of its code at C (added after the
    /// method's own code), any other takes the call.
    /// </summary>
    GuardDelegate, GuardDelegateLocal,
    /// <summary>
    /// <see cref="CallVirtHot"/> and <see cref="CallIface"/> once their site has met receivers whose
    /// targets are small leaves: a receiver of one of those types jumps to its target's copy (O is
    /// a <see cref="VirtualCopies"/>), any other takes the call.
    /// </summary>
    GuardVirtual,

    Box, UnboxAny, Unbox, CastClass, IsInst, InitObj, CpObj, SizeOf, LdToken,
    Throw, Rethrow, Leave, EndFinally, EndFilter, LocAlloc, CpBlk, InitBlk,
}