namespace Ordane.Interpreter.Execution;

/// <summary>
/// The test of a loop over an array, <c>i &lt; a.Length</c>, pushes the array, reads its length,
/// narrows it to int and compares: four instructions on every turn of the commonest loop in C#.
/// When the pushed copy of the array only feeds that test, the four become one that reads the
/// array where it lies. It keeps the length read's place and IL offset, so a null array faults
/// where it did, and a jump to the test lands on it.
/// </summary>
internal sealed partial class Decoder
{
    private void FuseArrayLoopTests()
    {
        for (int i = 0; i + 3 < _code.Length; i++)
        {
            ref var push = ref _code[i];
            if (_entry[i] is null || push.Op != Op.Mov || push.A < _stackBase) continue;
            int t = push.A;
            int len = NextLive(i), conv = NextLive(len), test = NextLive(conv);
            if (test >= _code.Length || !Straight(i + 1, test) || !SameSite(i, len) || !SameSite(i, conv) || !SameSite(i, test)) continue;
            ref var length = ref _code[len];
            ref var narrow = ref _code[conv];
            ref var branch = ref _code[test];
            if (length.Op != Op.LdLen || length.A != t) continue;
            if (narrow.Op != Op.ConvI4FromI8 || narrow.A != t || narrow.B != t) continue;
            if (branch.Op != Op.BltI || branch.C != t || branch.A == t) continue;
            var fused = new Instr { Op = Op.BltILen, A = branch.A, B = branch.B, C = push.B };
            push = new Instr { Op = Op.Nop };
            length = fused;
            narrow = new Instr { Op = Op.Nop };
            branch = new Instr { Op = Op.Nop };
        }
    }
}