/*
 * Calls framework methods from Main with many argument and result shapes, and prints what comes
 * back so that a wrong conversion shows up in the text. It moves from numbers and enums to strings
 * and library objects, then to Named instances handed over as object or through IComparable. The
 * closing group provokes exceptions inside library calls and on null receivers, each caught by its
 * own type.
 */
using System;
using System.Collections.Generic;
using System.Text;

enum Mood : byte { Calm = 1, Angry = 200 }

class Named : IComparable<Named>
{
    public string Name;
    public Named(string n) { Name = n; }
    /// <summary>
    /// List.Sort and Comparer.Default both reach this method through the interface. Equals is not
    /// overridden, so Equals, IndexOf and Contains still go by reference identity.
    /// </summary>
    public int CompareTo(Named other) => string.CompareOrdinal(Name, other.Name);
    public override string ToString() => "Named " + Name;
}

static class Program
{
    static void Main()
    {
        // Primitive parameters and results of every width, signed and not.
        short sh = -300;
        sbyte sb = -5;
        byte by = 250;
        ushort us = 65000;
        uint ui = 4000000000;
        ulong ul = ulong.MaxValue - 1;
        // Values sit near the edge of their type, so a sign or width mistake changes the output:
        // 250 must not turn negative as a byte, and 4000000000 exceeds int.MaxValue.
        Console.WriteLine($"{Math.Abs(sh)} {Math.Sign(sb)} {Math.Max(by, (byte)3)} {Math.Min(us, (ushort)70)} {Math.Max(ui, 5u)} {Math.Min(ul, ulong.MaxValue)}");
        // Math.Round takes a midpoint to the even neighbour, so 2.5 gives 2. Clamp lowers
        // 4000000000 to 3000000000, still above the int range.
        Console.WriteLine($"{MathF.Max(1.5f, -2f)} {MathF.Sqrt(2f)} {Math.Round(2.5)} {Math.Clamp(ui, 1u, 3000000000u)} {Math.BigMul(ui, ui)}");
        Console.WriteLine($"{char.ToUpperInvariant('x')} {char.IsDigit('7')} {char.GetNumericValue('9')} {Convert.ToChar(66)}");
        Console.WriteLine($"{BitConverter.IsLittleEndian} {BitConverter.DoubleToInt64Bits(1.0):X} {BitConverter.Int32BitsToSingle(0x3f800000)}");

        // Enums in and out: a host enum parameter, results of host enum type, hot enums as numbers.
        Console.WriteLine($"{string.Equals("ab", "AB", StringComparison.OrdinalIgnoreCase)} {"a,b".Split(',', StringSplitOptions.RemoveEmptyEntries).Length}");
        var day = new DateTime(2024, 2, 29);
        Console.WriteLine($"{day.DayOfWeek} {(int)day.DayOfWeek} {day.AddDays(1).Month} {day.Kind}");
        Mood m = Mood.Angry;
        // Angry is stored as 200 in a byte, which must widen without sign extension; both results
        // are 200.
        Console.WriteLine($"{Convert.ToInt32((byte)m)} {Math.Max((int)m, 7)}");

        // Strings and host objects in and out, host class instance methods.
        var sbuild = new StringBuilder();
        sbuild.Append('x').Append(42).Append(-1L).Append(2.5).Append(true).Append("!");
        // Inserting at 0 shifts everything already appended, so the final length of 14 includes
        // this character.
        sbuild.Insert(0, "<");
        Console.WriteLine(sbuild.ToString() + " " + sbuild.Length);
        Console.WriteLine(string.Concat("a", "b", "c") + string.Join("-", "x", "y") + "abc".Substring(1) + "abc".IndexOf('c') + "abc".Contains("bc"));
        var ints = new List<int> { 4, 5 };
        Console.WriteLine($"{ints.Contains(5)} {ints.IndexOf(4)} {ints.Count}");
        ints.Insert(0, 3);
        // After the insertion the list is 3, 4, 5, so index 2 removes the 5 and leaves 3,4.
        ints.RemoveAt(2);
        Console.WriteLine(string.Join(",", ints));

        // Hot objects passed where the host expects object or an interface.
        var a = new Named("a");
        var b = new Named("b");
        object boxedHot = a;
        Console.WriteLine($"{ReferenceEquals(boxedHot, a)} {Equals(a, b)} {Comparer<Named>.Default.Compare(a, b)} {string.Concat(a, b)}");
        var names = new List<Named> { b, a };
        names.Sort();
        // Sorting swaps b and a, so this prints "ab", then 1 for the new position of b, then True.
        Console.WriteLine(names[0].Name + names[1].Name + " " + names.IndexOf(b) + " " + names.Contains(a));

        // Errors raised by host code, and null receivers.
        try { int.Parse("nope"); } catch (FormatException) { Console.WriteLine("format"); }
        try { Convert.ToByte(300); } catch (OverflowException) { Console.WriteLine("overflow"); }
        try { "abc".Substring(5); } catch (ArgumentOutOfRangeException) { Console.WriteLine("range"); }
        try { Math.Clamp(5, 3, 1); } catch (ArgumentException) { Console.WriteLine("clamp"); }
        StringBuilder none = null;
        try { none.Append(1); } catch (NullReferenceException) { Console.WriteLine("null receiver"); }
        string nothing = null;
        try { nothing.Trim(); } catch (NullReferenceException) { Console.WriteLine("null string"); }
        // Concat turns two nulls into an empty string, so the receiver is valid and the failure
        // comes from Insert's null argument instead.
        try { string.Concat(nothing, nothing).Insert(0, nothing); } catch (ArgumentNullException e) { Console.WriteLine("null arg " + e.ParamName); }
    }
}
