using System.Reflection.Metadata;

using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>Per-instruction stack simulation and emission.</summary>
internal sealed partial class Decoder
{
    private readonly Dictionary<int, (RType Type, object? Impl)> _constrainedAt = new();

    private int Pos(int depth) => _stackBase + depth;

    /// <summary>The type a value has once on the evaluation stack.</summary>
    internal static RType Norm(RType t) => t.Kind switch
    {
        SlotKind.I4 => RType.Int32,
        SlotKind.I8 => t.Prim is Prim.I or Prim.U ? RType.IntPtr : RType.Int64,
        SlotKind.R4 => RType.Float,
        SlotKind.R8 => RType.Double,
        _ => t,
    };

    private static bool IsStructKind(RType t) => t.Kind == SlotKind.Struct;

    /// <summary>
    /// Primitive values move by their payload alone: copying the reference half of a slot costs a
    /// GC write barrier, and a stale reference beside a primitive is never read.
    /// </summary>
    private static bool IsPrimKind(RType t) => t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8;

    private void Simulate(int i, RType[] entry)
    {
        var st = new List<RType>(entry);
        var raw = _il[i];
        ref var ins = ref _code[i];
        int d = st.Count;
        bool fallsThrough = true;
        int token = (int)raw.Operand;

        RType Pop()
        {
            if (st.Count == 0) throw new InvalidProgramException("Stack underflow.");
            var t = st[^1];
            st.RemoveAt(st.Count - 1);
            return t;
        }
        RType Peek(int fromTop) => st.Count > fromTop ? st[st.Count - 1 - fromTop] : throw new InvalidProgramException("Stack underflow.");
        void Need(int n) { if (st.Count < n) throw new InvalidProgramException("Stack underflow."); }
        void Push(RType t) => st.Add(Norm(t));

        switch (raw.Op)
        {
            case ILOpCode.Nop or ILOpCode.Break or ILOpCode.Volatile or ILOpCode.Tail or ILOpCode.Unaligned or ILOpCode.Readonly:
                ins.Op = Op.Nop;
                break;
            case >= ILOpCode.Ldarg_0 and <= ILOpCode.Ldarg_3: EmitLdArg(ref ins, (int)raw.Op - (int)ILOpCode.Ldarg_0, d, Push); break;
            case ILOpCode.Ldarg_s or ILOpCode.Ldarg: EmitLdArg(ref ins, token, d, Push); break;
            case >= ILOpCode.Ldloc_0 and <= ILOpCode.Ldloc_3: EmitLdLoc(ref ins, (int)raw.Op - (int)ILOpCode.Ldloc_0, d, Push); break;
            case ILOpCode.Ldloc_s or ILOpCode.Ldloc: EmitLdLoc(ref ins, token, d, Push); break;
            case >= ILOpCode.Stloc_0 and <= ILOpCode.Stloc_3: EmitStLoc(ref ins, (int)raw.Op - (int)ILOpCode.Stloc_0, d, Pop); break;
            case ILOpCode.Stloc_s or ILOpCode.Stloc: EmitStLoc(ref ins, token, d, Pop); break;
            case ILOpCode.Starg_s or ILOpCode.Starg:
                CheckArg(token);
                CheckStore(Pop(), _argTypes[token]);
                ins = new Instr { Op = IsPrimKind(_argTypes[token]) ? Op.MovI : Op.Mov, A = token, B = Pos(d - 1) };
                break;
            case ILOpCode.Ldarga_s or ILOpCode.Ldarga:
                CheckArg(token);
                ins = new Instr { Op = Op.LdAddr, A = Pos(d), B = token };
                st.Add(_argTypes[token].IsByRef ? _argTypes[token] : _argTypes[token].ByRefType);
                break;
            case ILOpCode.Ldloca_s or ILOpCode.Ldloca:
                CheckLocal(token);
                ins = new Instr { Op = Op.LdAddr, A = Pos(d), B = _argTypes.Length + token };
                st.Add(_localTypes[token].ByRefType);
                break;
            case ILOpCode.Ldnull: ins = new Instr { Op = Op.LdNull, A = Pos(d) }; st.Add(RType.Object); break;
            case >= ILOpCode.Ldc_i4_m1 and <= ILOpCode.Ldc_i4_8:
                ins = new Instr { Op = Op.Ldc, A = Pos(d), L = (int)raw.Op - (int)ILOpCode.Ldc_i4_0 };
                st.Add(RType.Int32);
                break;
            case ILOpCode.Ldc_i4_s or ILOpCode.Ldc_i4: ins = new Instr { Op = Op.Ldc, A = Pos(d), L = (int)raw.Operand }; st.Add(RType.Int32); break;
            case ILOpCode.Ldc_i8: ins = new Instr { Op = Op.Ldc, A = Pos(d), L = raw.Operand }; st.Add(RType.Int64); break;
            case ILOpCode.Ldc_r4: ins = new Instr { Op = Op.Ldc, A = Pos(d), L = (uint)(int)raw.Operand }; st.Add(RType.Float); break;
            case ILOpCode.Ldc_r8: ins = new Instr { Op = Op.Ldc, A = Pos(d), L = raw.Operand }; st.Add(RType.Double); break;
            case ILOpCode.Ldstr: ins = new Instr { Op = Op.LdStr, A = Pos(d), O = string.Intern(_module.GetUserString(token)) }; st.Add(RType.String); break;
            case ILOpCode.Dup:
                {
                    var t = Peek(0);
                    ins = new Instr { Op = IsStructKind(t) ? Op.DupClone : IsPrimKind(t) ? Op.DupI : Op.Dup, A = Pos(d - 1) };
                    st.Add(t);
                    break;
                }
            case ILOpCode.Pop: Pop(); ins.Op = Op.Nop; break;
            case ILOpCode.Ret:
                {
                    // The stack holds the return value and nothing else, or the JIT refuses the body.
                    int values = _method.ReturnType.Kind == SlotKind.Void ? 0 : 1;
                    if (st.Count > values) throw new InvalidProgramException($"ret leaves {st.Count - values} value(s) on the stack besides the return value.");
                }
                if (_method.ReturnType.Kind == SlotKind.Void) ins = new Instr { Op = Op.RetVoid };
                else { Pop(); ins = new Instr { Op = IsPrimKind(_method.ReturnType) ? Op.RetI : Op.Ret, A = Pos(d - 1) }; }
                fallsThrough = false;
                break;

            case ILOpCode.Add or ILOpCode.Sub or ILOpCode.Mul or ILOpCode.Div or ILOpCode.Div_un or ILOpCode.Rem or ILOpCode.Rem_un
                or ILOpCode.And or ILOpCode.Or or ILOpCode.Xor or ILOpCode.Add_ovf or ILOpCode.Add_ovf_un or ILOpCode.Sub_ovf
                or ILOpCode.Sub_ovf_un or ILOpCode.Mul_ovf or ILOpCode.Mul_ovf_un:
                {
                    var b = Pop();
                    var a = Pop();
                    st.Add(EmitBinary(ref ins, raw.Op, a, b, Pos(d - 2)));
                    break;
                }
            case ILOpCode.Shl or ILOpCode.Shr or ILOpCode.Shr_un:
                {
                    Pop();
                    var a = Pop();
                    bool wide = a.Kind != SlotKind.I4;
                    ins = new Instr
                    {
                        A = Pos(d - 2),
                        Op = raw.Op switch
                        {
                            ILOpCode.Shl => wide ? Op.ShlI8 : Op.ShlI4,
                            ILOpCode.Shr => wide ? Op.ShrI8 : Op.ShrI4,
                            _ => wide ? Op.ShrUnI8 : Op.ShrUnI4,
                        },
                    };
                    st.Add(a);
                    break;
                }
            case ILOpCode.Neg:
                {
                    var a = Peek(0);
                    ins = new Instr { A = Pos(d - 1), Op = a.Kind switch { SlotKind.I4 => Op.NegI4, SlotKind.R4 => Op.NegR4, SlotKind.R8 => Op.NegR8, _ => Op.NegI8 } };
                    break;
                }
            case ILOpCode.Not: Need(1); ins = new Instr { Op = Op.Not, A = Pos(d - 1) }; break;

            case ILOpCode.Conv_i1 or ILOpCode.Conv_i2 or ILOpCode.Conv_i4 or ILOpCode.Conv_i8 or ILOpCode.Conv_r4 or ILOpCode.Conv_r8
                or ILOpCode.Conv_u4 or ILOpCode.Conv_u8 or ILOpCode.Conv_r_un or ILOpCode.Conv_u2 or ILOpCode.Conv_u1 or ILOpCode.Conv_i
                or ILOpCode.Conv_u or (>= ILOpCode.Conv_ovf_i1_un and <= ILOpCode.Conv_ovf_u_un) or (>= ILOpCode.Conv_ovf_i1 and <= ILOpCode.Conv_ovf_u8)
                or ILOpCode.Conv_ovf_i or ILOpCode.Conv_ovf_u:
                {
                    var a = Pop();
                    st.Add(EmitConv(ref ins, raw.Op, a, Pos(d - 1)));
                    break;
                }
            case ILOpCode.Ckfinite: Need(1); ins = new Instr { Op = Op.Ckfinite, A = Pos(d - 1), C = Peek(0).Kind == SlotKind.R4 ? 1 : 0 }; break;

            case ILOpCode.Ceq or ILOpCode.Cgt or ILOpCode.Cgt_un or ILOpCode.Clt or ILOpCode.Clt_un:
                {
                    var b = Pop();
                    var a = Pop();
                    EmitCompare(ref ins, raw.Op, a, b, Pos(d - 2));
                    st.Add(RType.Int32);
                    break;
                }

            case ILOpCode.Br or ILOpCode.Br_s:
                ins = new Instr { Op = Op.Br, B = Target(raw) };
                SetEntry(ins.B, st.ToArray(), i);
                fallsThrough = false;
                break;
            case ILOpCode.Brtrue or ILOpCode.Brtrue_s or ILOpCode.Brfalse or ILOpCode.Brfalse_s:
                {
                    var a = Pop();
                    bool isTrue = raw.Op is ILOpCode.Brtrue or ILOpCode.Brtrue_s;
                    bool byRef = a.Kind is SlotKind.Ref or SlotKind.Struct or SlotKind.Ptr;
                    if (a.Kind is SlotKind.R4 or SlotKind.R8) throw new InvalidProgramException("brtrue on a floating-point value.");
                    ins = new Instr { Op = byRef ? (isTrue ? Op.BrTrueRef : Op.BrFalseRef) : (isTrue ? Op.BrTrueI : Op.BrFalseI), A = Pos(d - 1), B = Target(raw) };
                    SetEntry(ins.B, st.ToArray(), i);
                    break;
                }
            case >= ILOpCode.Beq_s and <= ILOpCode.Blt_un_s:
            case >= ILOpCode.Beq and <= ILOpCode.Blt_un:
                {
                    var b = Pop();
                    var a = Pop();
                    EmitBranch(ref ins, raw.Op, a, b, Pos(d - 2), Target(raw));
                    SetEntry(ins.B, st.ToArray(), i);
                    break;
                }
            case ILOpCode.Switch:
                {
                    Pop();
                    var targets = new int[raw.Targets!.Length];
                    for (int k = 0; k < targets.Length; k++) targets[k] = IndexOfOffset(raw.Targets[k], raw.Offset);
                    ins = new Instr { Op = Op.Switch, A = Pos(d - 1), O = targets };
                    foreach (var t in targets) SetEntry(t, st.ToArray(), i);
                    break;
                }

            case >= ILOpCode.Ldind_i1 and <= ILOpCode.Ldind_ref:
                {
                    var p = Pop();
                    var et = raw.Op switch
                    {
                        ILOpCode.Ldind_i1 => RType.FromHost(typeof(sbyte)),
                        ILOpCode.Ldind_u1 => RType.FromHost(typeof(byte)),
                        ILOpCode.Ldind_i2 => RType.FromHost(typeof(short)),
                        ILOpCode.Ldind_u2 => RType.FromHost(typeof(ushort)),
                        ILOpCode.Ldind_i4 => RType.Int32,
                        ILOpCode.Ldind_u4 => RType.FromHost(typeof(uint)),
                        ILOpCode.Ldind_i8 => RType.Int64,
                        ILOpCode.Ldind_i => RType.IntPtr,
                        ILOpCode.Ldind_r4 => RType.Float,
                        ILOpCode.Ldind_r8 => RType.Double,
                        _ => p.Element is { Kind: SlotKind.Ref } pe ? pe : RType.Object,
                    };
                    // A pointer to a hot enum or char location keeps its own element type for exact loads.
                    if (p.Element is { } pel && pel.Kind == et.Kind && raw.Op != ILOpCode.Ldind_ref) et = pel;
                    ins = new Instr { Op = Op.LdInd, A = Pos(d - 1), O = et };
                    Push(et);
                    break;
                }
            case >= ILOpCode.Stind_ref and <= ILOpCode.Stind_r8:
            case ILOpCode.Stind_i:
                {
                    Pop();
                    var p = Pop();
                    var et = p.Element ?? raw.Op switch
                    {
                        ILOpCode.Stind_i1 => RType.FromHost(typeof(sbyte)),
                        ILOpCode.Stind_i2 => RType.FromHost(typeof(short)),
                        ILOpCode.Stind_i4 => RType.Int32,
                        ILOpCode.Stind_i8 => RType.Int64,
                        ILOpCode.Stind_r4 => RType.Float,
                        ILOpCode.Stind_r8 => RType.Double,
                        ILOpCode.Stind_i => RType.IntPtr,
                        _ => RType.Object,
                    };
                    ins = new Instr { Op = Op.StInd, A = Pos(d - 2), O = et };
                    break;
                }
            case ILOpCode.Ldobj:
                {
                    Pop();
                    var t = ResolveType(token);
                    ins = new Instr { Op = Op.LdInd, A = Pos(d - 1), O = t };
                    Push(t);
                    break;
                }
            case ILOpCode.Stobj:
                {
                    Pop();
                    Pop();
                    ins = new Instr { Op = Op.StInd, A = Pos(d - 2), O = ResolveType(token) };
                    break;
                }
            case ILOpCode.Cpobj:
                Pop();
                Pop();
                ins = new Instr { Op = Op.CpObj, A = Pos(d - 2), O = ResolveType(token) };
                break;
            case ILOpCode.Initobj:
                {
                    var target = Pop();
                    var type = ResolveType(token);
                    // A hot struct's location takes only that struct's default (its slots are laid out for it).
                    if (target.IsByRef && target.Element is { } into && into.IsHotStruct != type.IsHotStruct && into.GenericParam < 0 && type.GenericParam < 0)
                        throw new InvalidProgramException($"initobj of {type} into a location of {into}.");
                    if (target.Kind is not SlotKind.Ptr and not SlotKind.I8)
                        throw new InvalidProgramException($"initobj needs an address, not a {target}.");
                    ins = new Instr { Op = Op.InitObj, A = Pos(d - 1), O = type };
                    break;
                }

            case ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld:
                EmitField(ref ins, raw.Op, token, st);
                break;

            case ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj:
                EmitCall(i, ref ins, raw.Op, token, st);
                break;
            case ILOpCode.Constrained:
                EmitConstrained(i, ref ins, token, st);
                break;
            case ILOpCode.Ldftn:
                ins = new Instr { Op = Op.LdFtn, A = Pos(d), O = ResolveMethod(token) };
                st.Add(RType.IntPtr);
                break;
            case ILOpCode.Ldvirtftn:
                Pop();
                ins = new Instr { Op = Op.LdVirtFtn, A = Pos(d - 1), O = ResolveMethod(token) };
                st.Add(RType.IntPtr);
                break;

            case ILOpCode.Newarr:
                {
                    Pop();
                    var et = ResolveType(token);
                    ins = new Instr { Op = Op.NewArr, A = Pos(d - 1), O = et };
                    st.Add(et.ArrayType);
                    break;
                }
            case ILOpCode.Ldlen:
                {
                    var arr = Pop();
                    if (arr.Kind is not (SlotKind.Ref) || (!arr.IsArray && arr.Hot is not null) || arr.HostType == typeof(string))
                        throw new InvalidProgramException($"ldlen on a {arr}, which is not an array.");
                    ins = new Instr { Op = Op.LdLen, A = Pos(d - 1) };
                    st.Add(RType.IntPtr);
                    break;
                }
            case >= ILOpCode.Ldelem_i1 and <= ILOpCode.Ldelem_ref:
            case ILOpCode.Ldelem:
                {
                    Pop();
                    var arr = Pop();
                    var et = raw.Op switch
                    {
                        ILOpCode.Ldelem => ResolveType(token),
                        ILOpCode.Ldelem_ref => arr.Element is { Kind: SlotKind.Ref } e ? e : RType.Object,
                        ILOpCode.Ldelem_i1 => RType.FromHost(typeof(sbyte)),
                        ILOpCode.Ldelem_u1 => RType.FromHost(typeof(byte)),
                        ILOpCode.Ldelem_i2 => RType.FromHost(typeof(short)),
                        ILOpCode.Ldelem_u2 => RType.FromHost(typeof(ushort)),
                        ILOpCode.Ldelem_i4 => RType.Int32,
                        ILOpCode.Ldelem_u4 => RType.FromHost(typeof(uint)),
                        ILOpCode.Ldelem_i8 => RType.Int64,
                        ILOpCode.Ldelem_i => RType.IntPtr,
                        ILOpCode.Ldelem_r4 => RType.Float,
                        _ => RType.Double,
                    };
                    ins = new Instr { Op = LdElemOp(et), A = Pos(d - 2), O = et };
                    Push(et);
                    break;
                }
            case >= ILOpCode.Stelem_i and <= ILOpCode.Stelem_ref:
            case ILOpCode.Stelem:
                {
                    Pop();
                    Pop();
                    var arr = Pop();
                    var et = raw.Op switch
                    {
                        ILOpCode.Stelem => ResolveType(token),
                        ILOpCode.Stelem_ref => arr.Element is { Kind: SlotKind.Ref } e ? e : RType.Object,
                        ILOpCode.Stelem_i1 => RType.FromHost(typeof(sbyte)),
                        ILOpCode.Stelem_i2 => RType.FromHost(typeof(short)),
                        ILOpCode.Stelem_i4 => RType.Int32,
                        ILOpCode.Stelem_i8 => RType.Int64,
                        ILOpCode.Stelem_i => RType.IntPtr,
                        ILOpCode.Stelem_r4 => RType.Float,
                        _ => RType.Double,
                    };
                    ins = new Instr { Op = StElemOp(et), A = Pos(d - 3), O = et };
                    break;
                }
            case ILOpCode.Ldelema:
                {
                    Pop();
                    Pop();
                    var et = ResolveType(token);
                    ins = new Instr { Op = Op.LdElema, A = Pos(d - 2), O = et };
                    st.Add(et.ByRefType);
                    break;
                }

            case ILOpCode.Box:
                {
                    Pop();
                    var t = ResolveType(token);
                    ins = t.IsValueType || t.GenericParam >= 0 ? new Instr { Op = Op.Box, A = Pos(d - 1), O = t } : new Instr { Op = Op.Nop };
                    st.Add(t.IsValueType ? RType.Object : t);
                    break;
                }
            case ILOpCode.Unbox_any:
                {
                    Pop();
                    var t = ResolveType(token);
                    ins = new Instr { Op = t.IsValueType ? Op.UnboxAny : Op.CastClass, A = Pos(d - 1), O = t };
                    Push(t);
                    break;
                }
            case ILOpCode.Unbox:
                {
                    Pop();
                    var t = ResolveType(token);
                    ins = new Instr { Op = Op.Unbox, A = Pos(d - 1), O = t };
                    st.Add(t.ByRefType);
                    break;
                }
            case ILOpCode.Castclass or ILOpCode.Isinst:
                {
                    Pop();
                    var t = ResolveType(token);
                    ins = new Instr { Op = raw.Op == ILOpCode.Castclass ? Op.CastClass : Op.IsInst, A = Pos(d - 1), O = t };
                    st.Add(t.IsValueType ? RType.Object : t);
                    break;
                }
            case ILOpCode.Sizeof:
                ins = new Instr { Op = Op.SizeOf, A = Pos(d), O = ResolveType(token) };
                st.Add(RType.Int32);
                break;
            case ILOpCode.Ldtoken:
                {
                    var h = _module.CheckedHandle(token);
                    var o = _module.ResolveToken(h, _ctx);
                    ins = new Instr { Op = Op.LdToken, A = Pos(d), O = o };
                    st.Add(RType.FromHost(o is RType ? typeof(RuntimeTypeHandle) : o is HotField or System.Reflection.FieldInfo ? typeof(RuntimeFieldHandle) : typeof(RuntimeMethodHandle)));
                    break;
                }

            case ILOpCode.Throw:
                Pop();
                ins = new Instr { Op = Op.Throw, A = Pos(d - 1) };
                fallsThrough = false;
                break;
            case ILOpCode.Rethrow:
                {
                    var c = InnermostHandler(i, k => k is ClauseKind.Catch or ClauseKind.Filter)
                        ?? throw new InvalidProgramException("rethrow outside a catch handler.");
                    ins = new Instr { Op = Op.Rethrow, B = c.Slot };
                    fallsThrough = false;
                    break;
                }
            case ILOpCode.Leave or ILOpCode.Leave_s:
                {
                    int target = Target(raw);
                    var chain = new List<EhClause>();
                    foreach (var c in _clauses)
                        if (c.Kind == ClauseKind.Finally && i >= c.TryStart && i < c.TryEnd && !(target >= c.TryStart && target < c.TryEnd))
                            chain.Add(c);
                    ins = chain.Count == 0 ? new Instr { Op = Op.Br, B = target } : new Instr { Op = Op.Leave, O = new LeaveInfo(chain.ToArray(), target) };
                    SetEntry(target, [], i);
                    fallsThrough = false;
                    break;
                }
            case ILOpCode.Endfinally:
                {
                    var c = InnermostHandler(i, k => k is ClauseKind.Finally or ClauseKind.Fault)
                        ?? throw new InvalidProgramException("endfinally outside a finally handler.");
                    ins = new Instr { Op = Op.EndFinally, O = c };
                    fallsThrough = false;
                    break;
                }
            case ILOpCode.Endfilter:
                {
                    Pop();
                    EhClause? fc = null;
                    foreach (var c in _clauses)
                        if (c.Kind == ClauseKind.Filter && i >= c.FilterStart && i < c.HandlerStart) { fc = c; break; }
                    ins = new Instr { Op = Op.EndFilter, A = Pos(d - 1), O = fc ?? throw new InvalidProgramException("endfilter outside a filter.") };
                    fallsThrough = false;
                    break;
                }
            case ILOpCode.Cpblk or ILOpCode.Initblk:
                Pop();
                Pop();
                Pop();
                ins = new Instr { Op = raw.Op == ILOpCode.Cpblk ? Op.CpBlk : Op.InitBlk, A = Pos(d - 3) };
                break;
            case ILOpCode.Localloc:
                Pop();
                ins = new Instr { Op = Op.LocAlloc, A = Pos(d - 1) };
                st.Add(RType.FromHost(typeof(byte)).PointerType);
                break;
            default:
                throw new UnsupportedInstructionException($"{_method}: instruction {raw.Op.ToString().ToLowerInvariant().Replace('_', '.')} at IL_{raw.Offset:X4} is not supported.");
        }
        if (st.Count > _maxDepth) _maxDepth = st.Count;
        if (fallsThrough)
        {
            if (i + 1 >= _il.Count) throw new InvalidProgramException($"Control falls off the end of the body after IL_{raw.Offset:X4}.");
            SetEntry(i + 1, st.ToArray(), i);
        }
    }

    private EhClause? InnermostHandler(int i, Func<ClauseKind, bool> kind)
    {
        foreach (var c in _clauses)
            if (kind(c.Kind) && i >= c.HandlerStart && i < c.HandlerEnd) return c;
        return null;
    }

    private int Target(RawInstr raw) => IndexOfOffset((int)raw.Operand, raw.Offset);

    private void CheckArg(int n)
    {
        if ((uint)n >= (uint)_argTypes.Length) throw new BadImageFormatException($"Argument {n} is out of range ({_argTypes.Length} arguments).");
    }

    private void CheckLocal(int n)
    {
        if ((uint)n >= (uint)_localTypes.Length) throw new BadImageFormatException($"Local {n} is out of range ({_localTypes.Length} locals).");
    }

    private void EmitLdArg(ref Instr ins, int n, int d, Action<RType> push)
    {
        CheckArg(n);
        var t = _argTypes[n];
        ins = new Instr { Op = IsStructKind(t) ? Op.MovClone : IsPrimKind(t) ? Op.MovI : Op.Mov, A = Pos(d), B = n };
        push(t);
    }

    private void EmitLdLoc(ref Instr ins, int n, int d, Action<RType> push)
    {
        CheckLocal(n);
        var t = _localTypes[n];
        ins = new Instr { Op = IsStructKind(t) ? Op.MovClone : IsPrimKind(t) ? Op.MovI : Op.Mov, A = Pos(d), B = _argTypes.Length + n };
        push(t);
    }

    private void EmitStLoc(ref Instr ins, int n, int d, Func<RType> pop)
    {
        CheckLocal(n);
        CheckStore(pop(), _localTypes[n]);
        ins = new Instr { Op = IsPrimKind(_localTypes[n]) ? Op.MovI : Op.Mov, A = _argTypes.Length + n, B = Pos(d - 1) };
    }

    /// <summary>A value stored into a local or argument that could never be of its type (a number into a reference, an unrelated hot object) comes only from damaged IL.</summary>
    private static void CheckStore(RType value, RType target)
    {
        if (value.GenericParam >= 0 || target.GenericParam >= 0) return;
        bool number = value.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8;
        bool fits = target.Kind switch
        {
            SlotKind.Ref => !number && (value.Kind != SlotKind.Ref || Assignable(value, target)),
            SlotKind.I4 or SlotKind.R4 or SlotKind.R8 => value.Kind != SlotKind.Ref,
            _ => true,
        };
        if (!fits) throw new InvalidProgramException($"A {value} is stored where a {target} goes.");
    }

    private RType ResolveType(int token) => _module.ResolveType(_module.CheckedHandle(token), _ctx);

    private object ResolveMethod(int token) => _module.ResolveMethod(_module.CheckedHandle(token), _ctx);

    private static Op LdElemOp(RType et) => et.Prim switch
    {
        Prim.I1 => Op.LdElemI1,
        Prim.U1 or Prim.Bool => Op.LdElemU1,
        Prim.I2 => Op.LdElemI2,
        Prim.U2 or Prim.Char => Op.LdElemU2,
        Prim.I4 when et.Hot is null && !et.HostType.IsEnum => Op.LdElemI4,
        Prim.U4 when et.Hot is null && !et.HostType.IsEnum => Op.LdElemU4,
        Prim.I8 or Prim.U8 when et.Hot is null && !et.HostType.IsEnum => Op.LdElemI8,
        Prim.R4 => Op.LdElemR4,
        Prim.R8 => Op.LdElemR8,
        _ => et.Kind == SlotKind.Ref && et.GenericParam < 0 ? (et.Hot is not null ? Op.LdElemHot : Op.LdElemRef) : Op.LdElemAny,
    };

    private static Op StElemOp(RType et) => et.Prim switch
    {
        Prim.I4 or Prim.U4 when et.Hot is null && !et.HostType.IsEnum => Op.StElemI4,
        Prim.I8 or Prim.U8 when et.Hot is null && !et.HostType.IsEnum => Op.StElemI8,
        Prim.R4 => Op.StElemR4,
        Prim.R8 => Op.StElemR8,
        _ => et.Kind == SlotKind.Ref && et.GenericParam < 0 ? Op.StElemRef : Op.StElemAny,
    };
}