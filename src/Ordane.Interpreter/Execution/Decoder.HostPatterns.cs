using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// Host calls on a struct local: <c>ldloca</c> of a local or argument followed straight by a call
/// that takes only that address (MoveNext and Current of a host enumerator, Key and Value of the
/// pair it hands out) become one instruction that names the local, so neither the pointer nor a
/// second dispatch is needed, and the calls written for it reach the boxed struct in its slot
/// directly. Any other call of that shape still gets its pointer, written just before the call.
/// </summary>
internal sealed partial class Decoder
{
    private void FuseLocalReceiverCalls()
    {
        for (int i = 0; i + 1 < _code.Length; i++)
        {
            ref var addr = ref _code[i];
            ref var call = ref _code[i + 1];
            if (addr.Op != Op.LdAddr || call.Op is not (Op.CallSpecial or Op.CallHost) || call.A != addr.A) continue;
            if (addr.A < _stackBase || addr.B >= _stackBase || _entry[i] is null || !Straight(i + 1, i + 1)) continue;
            // The fused instruction keeps the call's place, so a fault is reported at the call's IL offset.
            call = new Instr { Op = Op.CallOnLocal, A = call.A, B = addr.B, O = LocalCall.For(call.O!) };
            addr = new Instr { Op = Op.Nop };
        }
    }
}