using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// A struct built by <see cref="Op.NewStructInit"/> whose value is only ever read field by field
/// (an operator's result handed straight to the next inlined operator, <c>v.Dot(new V(1, 1, 1))</c>)
/// is never boxed: each field read becomes a read of the argument slot the field was filled from,
/// or of the constant that argument was, and the construction and the moves of the box go.
/// Only straight code is rewritten, up to the point where no slot holds the box any more; an
/// argument slot overwritten before a read of its field, or any other use of the box, keeps the
/// construction as it was. In the allocation benchmark this removed the last struct box of each
/// <c>Step</c> and the one of the <c>Dot</c> call.
/// </summary>
internal sealed partial class Decoder
{
    private void ReadTemporaryStructs()
    {
        for (int j = 0; j < _code.Length; j++)
        {
            if (_entry[j] is not null && _code[j].Op == Op.NewStructInit && _code[j].A >= _stackBase)
                ReadFieldsFromArguments(j);
        }
    }

    private void ReadFieldsFromArguments(int j)
    {
        var init = _code[j];
        var type = ((HotMethod)init.O!).DeclaringType;
        // Dropping the construction drops its type initialiser check.
        if (!type.InitDone && !type.IsInitFree) return;
        int first = init.A, n = init.B;
        var argOf = new Dictionary<int, int>();
        long map = init.L;
        for (int k = 0; k < n; k++, map >>= 8) argOf[(int)(map & 0xFF)] = k;
        var (constants, producers) = ArgumentConstants(j, first, n);

        var box = new HashSet<int> { first };
        var overwritten = new bool[n];
        var moves = new List<int>();
        var reads = new List<(int At, int Arg)>();
        for (int m = j + 1; ; m++)
        {
            if (m >= _code.Length) return;
            bool gone = true;
            foreach (int h in box) gone &= AboveStack(m, h);
            if (gone) break;
            if (_targets.Contains(m) || _entry[m] is null) return;
            ref var ins = ref _code[m];
            if (ins.Op == Op.Nop) continue;
            int field = ins.Op switch
            {
                Op.LdLocFld when box.Contains(ins.B) => ins.C,
                Op.LdFld or Op.LdFldI when box.Contains(ins.C) => ins.B,
                _ => -1,
            };
            if (field >= 0)
            {
                if (!argOf.TryGetValue(field, out int arg) || overwritten[arg] && constants[arg] is null) return;
                reads.Add((m, arg));
            }
            else if (ins.Op == Op.Mov && box.Contains(ins.B))
            {
                if (ins.A < _stackBase) return;
                moves.Add(m);
                Written(ins.A);
                box.Add(ins.A);
                continue;
            }
            else if (IsPure(ins.Op))
            {
                foreach (int h in box) if (Reads(ins, h)) return;
            }
            else
            {
                // Stores and checks that read their slots and write none; anything else ends the run.
                if (!StoresOnly(ins)) return;
                foreach (int h in box) if (ReadsAsStore(ins, h)) return;
                continue;
            }
            Written(ins.A);
            if (box.Count == 0) break;
        }

        _code[j] = new Instr { Op = Op.Nop };
        foreach (int m in moves) _code[m] = new Instr { Op = Op.Nop };
        foreach (var (at, arg) in reads)
        {
            int dst = _code[at].A, src = first + arg;
            _code[at] = constants[arg] is { } c ? new Instr { Op = Op.Ldc, A = dst, L = c }
                : dst == src ? new Instr { Op = Op.Nop }
                : new Instr { Op = Op.MovI, A = dst, B = src };
        }
        // A constant nothing reads any more (all its reads became constants) goes too.
        for (int k = 0; k < n; k++)
            if (constants[k] is not null && SlotDeadAfter(producers[k], first + k)) _code[producers[k]] = new Instr { Op = Op.Nop };

        void Written(int slot)
        {
            box.Remove(slot);
            if (slot >= first && slot < first + n) overwritten[slot - first] = true;
        }
    }

    /// <summary>For each argument of the construction at <paramref name="j"/>, the constant a pure instruction just before put there, if any, and where.</summary>
    private (long?[] Constants, int[] Producers) ArgumentConstants(int j, int first, int n)
    {
        var constants = new long?[n];
        var producers = new int[n];
        var seen = new bool[n];
        for (int k = j - 1; k >= 0; k--)
        {
            if (_entry[k] is null || _targets.Contains(k + 1)) break;
            ref var ins = ref _code[k];
            if (ins.Op == Op.Nop) continue;
            if (!IsPure(ins.Op)) break;
            int arg = ins.A - first;
            if (arg < 0 || arg >= n || seen[arg]) continue;
            seen[arg] = true;
            if (ins.Op != Op.Ldc) continue;
            constants[arg] = ins.L;
            producers[arg] = k;
        }
        return (constants, producers);
    }

    /// <summary>Instructions that write no frame slot (a field, a location's box, or nothing).</summary>
    private static bool StoresOnly(in Instr ins) => ins.Op is Op.StFld or Op.StFldI or Op.StFldPtr or Op.StFldCopy
        or Op.StFldNewStruct or Op.CheckNull or Op.UpdateField;

    private static bool ReadsAsStore(in Instr ins, int slot) => ins.Op switch
    {
        Op.CheckNull => ins.A == slot,
        Op.StFldNewStruct => ins.C == slot || slot >= ins.A && slot < ins.A + (ins.B & 0xFF),
        _ => ins.A == slot || ins.C == slot,
    };
}