using System.Reflection.Metadata;

using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Turns a method's CIL into its <see cref="MethodBody"/>: parses with bounds checks, computes the
/// stack type before every instruction, and emits one specialised <see cref="Instr"/> per CIL
/// instruction (so branch targets map one to one).
/// </summary>
internal sealed partial class Decoder
{
    private readonly HotMethod _method;
    private readonly HotModule _module;
    private readonly GenericContext _ctx;
    private readonly RType[] _argTypes;
    private readonly RType[] _localTypes;
    private readonly List<RawInstr> _il;
    private readonly Dictionary<int, int> _indexOf = new();
    private Instr[] _code;
    private RType[]?[] _entry;
    private readonly Stack<int> _work = new();
    private EhClause[] _clauses = [];
    private int _stackBase;
    private int _maxDepth;
    private readonly ulong _disabledPasses;

    private struct RawInstr
    {
        public int Offset;
        public ILOpCode Op;
        public long Operand;
        public int[]? Targets;
        public int Next;
    }

    private Decoder(HotMethod method, MethodBodyBlock body)
    {
        _method = method;
        _module = method.DeclaringType.Module;
        _ctx = method.Context;
        _disabledPasses = method.DeclaringType.Domain.Options.DisabledPasses;
        var args = new List<RType>();
        if (!method.IsStatic) args.Add(method.ThisType);
        args.AddRange(method.Params);
        _argTypes = args.ToArray();
        _localTypes = body.LocalSignature.IsNil
            ? []
            : _module.Reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_module.Types, _ctx).ToArray();
        _il = Parse(body.GetILReader());
        _code = new Instr[_il.Count];
        _entry = new RType[_il.Count][];
    }

    public static MethodBody Decode(HotMethod method)
    {
        if (method.IsOpenGeneric)
            throw new InterpreterException($"Cannot run {method}: it is an open generic method.");
        if (!method.HasBody)
            throw new InterpreterException(method.IsAbstract
                ? $"Cannot run the abstract method {method}."
                : $"Method {method} has no IL body (extern or runtime-implemented methods are not supported).");
        MethodBodyBlock block;
        try
        {
            block = method.DeclaringType.Module.Pe.GetMethodBody(method.Rva);
        }
        catch (Exception e) when (e is BadImageFormatException or ArgumentOutOfRangeException or InvalidOperationException)
        {
            throw new BadImageFormatException($"The body of {method} at RVA 0x{method.Rva:X} is damaged: {e.Message}", e);
        }
        Decoder d;
        try
        {
            d = new Decoder(method, block);
        }
        catch (BadImageFormatException e)
        {
            throw new BadImageFormatException($"Cannot decode {method}: {e.Message}", e);
        }
        catch (Exception e) when (e is TypeLoadException or MissingMemberException)
        {
            throw new InterpreterException($"Cannot decode {method}: {e.Message}{MissingBindingHint(method, e)}", e);
        }
        var decoding = t_decoding ??= [];
        decoding.Add(method);
        try
        {
            return d.Run(block);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidProgramException && !e.Message.StartsWith("Cannot decode", StringComparison.Ordinal))
        {
            string message = $"Cannot decode {method}: {e.Message}";
            throw e is BadImageFormatException ? new BadImageFormatException(message, e) : new InvalidProgramException(message, e);
        }
        finally
        {
            decoding.Remove(method);
        }
    }

    /// <summary>
    /// Where no code can be made at run time (a native host), a host type or member hot code names and
    /// the host lacks means the hot code is newer than the host's generated bindings: says how to add them.
    /// </summary>
    internal static string MissingBindingHint(HotMethod method, Exception e) =>
        e is TypeLoadException or MissingMemberException && !method.DeclaringType.Domain.Options.AllowDynamicCode
            ? " This host has no binding for it: the hot assembly calls host code the host was not built for. Generate the host's "
                + "bindings from this hot assembly ('ordane-build --bindings <dir> --reference <host.dll>', or 'ordane-run bind "
                + "<hot.dll> --out <dir>'), build the host again and publish it with a higher version; a URL service that names "
                + "that version as \"minHostVersion\" keeps older hosts from downloading this code."
            : "";

    private MethodBody Run(MethodBodyBlock block)
    {
        BuildClauses(block);
        int hidden = _clauses.Length;
        _stackBase = _argTypes.Length + _localTypes.Length + hidden;
        _work.Push(0);
        SetEntry(0, [], -1);
        foreach (var c in _clauses)
        {
            switch (c.Kind)
            {
                case ClauseKind.Catch: SetEntry(c.HandlerStart, [c.CatchType!], -1); break;
                case ClauseKind.Filter:
                    SetEntry(c.FilterStart, [RType.Object], -1);
                    SetEntry(c.HandlerStart, [RType.Object], -1);
                    break;
                default: SetEntry(c.HandlerStart, [], -1); break;
            }
        }
        while (_work.Count > 0)
        {
            int i = _work.Pop();
            try
            {
                Simulate(i, _entry[i]!);
            }
            catch (UnsupportedInstructionException) { throw; }
            catch (InterpreterException) { throw; }
            catch (Exception e) when (e is BadImageFormatException or InvalidProgramException)
            {
                // A damaged body: the same kind of error the runtime gives, naming the method and offset.
                string message = $"Cannot decode {_method} at IL_{_il[i].Offset:X4} ({_il[i].Op}): {e.Message}";
                throw e is BadImageFormatException ? new BadImageFormatException(message, e) : new InvalidProgramException(message, e);
            }
            catch (Exception e) when (e is TypeLoadException or MissingMemberException or NotSupportedException or ArgumentException or InvalidOperationException)
            {
                throw new InterpreterException($"Cannot decode {_method} at IL_{_il[i].Offset:X4} ({_il[i].Op}): {e.Message}{MissingBindingHint(_method, e)}", e);
            }
            catch (Exception e) when (e is IndexOutOfRangeException or InvalidCastException or NullReferenceException or KeyNotFoundException)
            {
                // Operands that name the wrong kind of thing end up here rather than in a check of their own.
                throw new InvalidProgramException($"Cannot decode {_method} at IL_{_il[i].Offset:X4} ({_il[i].Op}): the instruction's operands do not fit it ({e.GetType().Name}: {e.Message})", e);
            }
        }
        // Unreachable instructions keep a Nop; fill them with a trap so a wild jump cannot run garbage.
        for (int i = 0; i < _code.Length; i++)
            if (_entry[i] is null) _code[i] = new Instr { Op = Op.Throw, A = -1, O = $"unreachable IL_{_il[i].Offset:X4}" };

        var (code, offsets) = Optimise();

        var structLocals = new List<(int, RType)>();
        for (int i = 0; i < _localTypes.Length; i++)
            if (_localTypes[i].NeedsDefaultBox) structLocals.Add((_argTypes.Length + i, _localTypes[i]));
        return new MethodBody
        {
            Method = _method,
            Code = code,
            ILOffsets = offsets,
            ArgCount = _argTypes.Length,
            LocalCount = _localTypes.Length + hidden,
            FrameSize = Math.Max(_stackBase + _maxDepth + 2, _inlinedFrame),
            Clauses = _clauses,
            StructLocals = structLocals.ToArray(),
            ArgTypes = _argTypes,
            IsStructConstructor = _method.DeclaringType.IsValueType && _method.IsConstructor,
            Inlined = _sites,
        };
    }

    private void SetEntry(int index, RType[] stack, int from)
    {
        if ((uint)index >= (uint)_entry.Length)
            throw new BadImageFormatException($"Branch target index {index} is out of range.");
        var existing = _entry[index];
        if (existing is null)
        {
            _entry[index] = stack;
            _maxDepth = Math.Max(_maxDepth, stack.Length);
            if (from >= 0 || index != 0) _work.Push(index);
            return;
        }
        if (existing.Length != stack.Length)
            throw new InvalidProgramException($"Stack depth differs at IL_{_il[index].Offset:X4} ({existing.Length} vs {stack.Length}).");
        for (int k = 0; k < stack.Length; k++)
        {
            if (existing[k].Kind != stack[k].Kind && !(IsIntLike(existing[k]) && IsIntLike(stack[k])))
                throw new InvalidProgramException($"Stack types differ at IL_{_il[index].Offset:X4}: {existing[k]} vs {stack[k]}.");
        }
    }

    private static bool IsIntLike(RType t) => t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.Ptr;

    private int IndexOfOffset(int offset, int from)
    {
        if (_indexOf.TryGetValue(offset, out var i)) return i;
        if (offset == _il[^1].Next) return _il.Count;
        throw new BadImageFormatException($"IL_{from:X4} refers to offset IL_{offset:X4}, which is not an instruction boundary.");
    }

    private void BuildClauses(MethodBodyBlock block)
    {
        var list = new List<EhClause>();
        int slot = _argTypes.Length + _localTypes.Length;
        foreach (var r in block.ExceptionRegions)
        {
            var c = new EhClause
            {
                Kind = r.Kind switch
                {
                    ExceptionRegionKind.Catch => ClauseKind.Catch,
                    ExceptionRegionKind.Filter => ClauseKind.Filter,
                    ExceptionRegionKind.Finally => ClauseKind.Finally,
                    _ => ClauseKind.Fault,
                },
                TryStart = IndexOfOffset(r.TryOffset, r.TryOffset),
                TryEnd = IndexOfOffset(r.TryOffset + r.TryLength, r.TryOffset),
                HandlerStart = IndexOfOffset(r.HandlerOffset, r.HandlerOffset),
                HandlerEnd = IndexOfOffset(r.HandlerOffset + r.HandlerLength, r.HandlerOffset),
                Slot = slot++,
            };
            if (c.Kind == ClauseKind.Filter) c.FilterStart = IndexOfOffset(r.FilterOffset, r.FilterOffset);
            if (c.Kind == ClauseKind.Catch) c.CatchType = _module.ResolveType(r.CatchType, _ctx);
            list.Add(c);
        }
        _clauses = list.ToArray();
    }

    private List<RawInstr> Parse(BlobReader r)
    {
        var list = new List<RawInstr>();
        int length = r.Length;
        while (r.Offset < length)
        {
            var ins = new RawInstr { Offset = r.Offset };
            try
            {
                int b = r.ReadByte();
                ins.Op = b == 0xFE ? (ILOpCode)(0xFE00 | r.ReadByte()) : (ILOpCode)b;
                switch (OperandSize(ins.Op))
                {
                    case 0: break;
                    case 1: ins.Operand = IsSignedShortBranch(ins.Op) || ins.Op == ILOpCode.Ldc_i4_s ? r.ReadSByte() : r.ReadByte(); break;
                    case 2: ins.Operand = r.ReadUInt16(); break;
                    case 4: ins.Operand = r.ReadInt32(); break;
                    case 8: ins.Operand = r.ReadInt64(); break;
                    case -1:
                        uint n = r.ReadUInt32();
                        if (n > (uint)(length - r.Offset) / 4)
                            throw new BadImageFormatException($"switch at IL_{ins.Offset:X4} claims {n} targets, more than the body holds.");
                        ins.Targets = new int[n];
                        for (int k = 0; k < n; k++) ins.Targets[k] = r.ReadInt32();
                        break;
                    default:
                        throw new InvalidProgramException($"{_method}: unknown opcode 0x{(int)ins.Op:X} at IL_{ins.Offset:X4}.");
                }
            }
            catch (BadImageFormatException e)
            {
                throw new BadImageFormatException($"{_method}: unexpected end of body at IL_{ins.Offset:X4}.", e);
            }
            ins.Next = r.Offset;
            _indexOf[ins.Offset] = list.Count;
            list.Add(ins);
        }
        if (list.Count == 0) throw new BadImageFormatException($"{_method} has an empty body.");
        // Branch operands become absolute offsets.
        for (int i = 0; i < list.Count; i++)
        {
            var ins = list[i];
            if (IsBranch(ins.Op)) ins.Operand = ins.Next + ins.Operand;
            if (ins.Targets is { } t) for (int k = 0; k < t.Length; k++) t[k] = ins.Next + t[k];
            list[i] = ins;
        }
        return list;
    }

    private static bool IsSignedShortBranch(ILOpCode op) => op is >= ILOpCode.Br_s and <= ILOpCode.Blt_un_s or ILOpCode.Leave_s;

    private static bool IsBranch(ILOpCode op) => op is >= ILOpCode.Br_s and <= ILOpCode.Blt_un or ILOpCode.Leave or ILOpCode.Leave_s;

    /// <summary>Operand bytes of an opcode (-1 a switch's target list, -2 no such opcode), from <see cref="OperandSizes"/>.</summary>
    private static int OperandSize(ILOpCode op)
    {
        int code = (int)op;
        if (code < 0x100) return OperandSizes.OneByte[code];
        return (code >> 8) == 0xFE ? OperandSizes.TwoByte[code & 0xFF] : -2;
    }
}