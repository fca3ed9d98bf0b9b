using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Execution;

/// <summary>
/// The second of two integer updates of fields of one object, struct or array element made by
/// one instruction (<c>c.Count++; c.Sum += v;</c>), held in the first's operand object. The
/// first may also leave its new value in a stack slot, for a load of that field between them
/// (<c>t.Count++; t.Sum += t.Count;</c>).
/// </summary>
internal sealed class FieldUpdatePair(HotField first, HotField second, int update, long operand, int result)
{
    public HotField First { get; } = first;
    public HotField Second { get; } = second;

    /// <summary>The second update in the first's form: field index, and the update kind in the top byte.</summary>
    public readonly int Update = update;

    /// <summary>The constant added (immediate kinds) or the slot holding the value.</summary>
    public readonly long Operand = operand;

    /// <summary>The slot that receives the first field's new value, or -1.</summary>
    public readonly int Result = result;

    public int Field => Update & 0xFFFFFF;
    public Op Kind => (Op)((int)Op.AddIndI4 + (Update >> 24));
    public bool Immediate => Update >> 24 >= 4;

    public FieldUpdatePair Shifted(int shift)
        => new(First, Second, Update, Immediate ? Operand : Operand + shift, Result < 0 ? Result : Result + shift);

    public override string ToString() => $"{First}, {(Result >= 0 ? $"new value to {Result}, " : "")}then {Second} {(Immediate ? "+" : "by slot ")}{Operand}";
}