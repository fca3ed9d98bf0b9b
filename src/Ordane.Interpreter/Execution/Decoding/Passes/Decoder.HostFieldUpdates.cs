using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// A compound assignment to a numeric field of a host struct held in a hot object's field
/// (<c>_velocity.y -= g * dt</c>) takes the hot field's address, then the host field's address
/// in it (a pointer object made per update), reads through that pointer and stores through it.
/// The struct in the hot field is a box of its own, which the host field pointer designates
/// directly; so the hot field's box is loaded in place of the first address, and the read and
/// the store name the host field on that box, as a plain <c>box.y</c> read and write would.
/// Both forms write into the box the field held when its address was taken. The load keeps the
/// address's place and IL offset, so a null object faults where it did.
/// </summary>
internal sealed partial class Decoder
{
    private void HostFieldsInPlace()
    {
        for (int i = 0; i < _code.Length; i++)
        {
            ref var outer = ref _code[i];
            if (_entry[i] is null || outer.Op != Op.LdFlda || outer.A < _stackBase) continue;
            if (outer.O is not HotField { DeclaringType.IsExceptionType: false, FieldType.IsHostStruct: true }) continue;
            int p = outer.A;
            int n1 = NextLive(i);
            if (n1 >= _code.Length || !Straight(i + 1, n1) || !SameSite(i, n1)) continue;
            ref var inner = ref _code[n1];
            if (inner.Op != Op.LdFldaHost || inner.A != p || inner.C == 0 || inner.O is not HostField { Type.Kind: not SlotKind.Struct and not SlotKind.Ref } hostField) continue;
            int n2 = NextLive(n1);
            if (n2 >= _code.Length || !Straight(n1 + 1, n2) || !SameSite(i, n2)) continue;
            ref var read = ref _code[n2];
            if (read.Op != Op.LdIndI || read.C != p || read.A == p || read.A < _stackBase || !Equals(read.O, hostField.Type)) continue;
            int s = StoreThroughHostFieldPointer(n2, p, i);
            if (s < 0) continue;
            int x = read.A;
            outer = new Instr { Op = Op.LdFld, A = p, B = outer.B, C = outer.C, O = outer.O };
            inner = new Instr { Op = Op.Mov, A = x, B = p };
            read = new Instr { Op = Op.LdFldHost, A = x, C = 0, O = hostField };
            _code[s] = new Instr { Op = Op.StFldHost, A = p, C = 0, O = hostField };
        }
    }

    /// <summary>
    /// The store through the host field pointer in <paramref name="p"/> of the value right above it,
    /// on a straight path of pure instructions after the read at <paramref name="r"/> that neither
    /// read nor write <paramref name="p"/>; or -1.
    /// </summary>
    private int StoreThroughHostFieldPointer(int r, int p, int site)
    {
        var type = _code[r].O;
        for (int m = r + 1; m < _code.Length; m++)
        {
            if (_targets.Contains(m) || _entry[m] is null || !SameSite(site, m)) return -1;
            ref var ins = ref _code[m];
            if (ins.Op == Op.StIndI) return ins.A == p && ins.C == p + 1 && Equals(ins.O, type) ? m : -1;
            if (!IsPure(ins.Op) || Reads(ins, p) || ins.A == p) return -1;
        }
        return -1;
    }
}