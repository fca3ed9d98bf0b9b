/*
 * Updates single components of vectors and tuples wherever such a value can be stored, then prints
 * them to show that each write reached the intended storage and no copy of it. Main carries one
 * Ship through most cases, so the numbers printed later depend on the earlier updates. Push and
 * Bump change their argument through a reference, so the caller's field or array element changes
 * directly.
 */
using System;
using System.Numerics;

class Ship { public Vector3 Position; public (byte Tag, double Mass, int Id, long Ticks) Info; public static Vector3 Wind; }

static class Program
{
    static void Push(ref Vector3 v, float by) { v.X += by; v.Y -= by; v.Z *= by; }

    static int Zero() => 0;

    /// <summary>
    /// From Main, Mass goes from 2.25 to 3.375 and Ticks from -24 to just under half of
    /// long.MaxValue.
    /// </summary>
    static void Bump(ref (byte Tag, double Mass, int Id, long Ticks) t) { t.Tag++; t.Mass *= 1.5; t.Id--; t.Ticks += long.MaxValue / 2; }

    static void Main()
    {
        // Numeric fields of host structs read and written in locals, hot fields, statics, host
        // array elements, through references and in boxes.
        var local = new Vector3(1, 2, 3);
        local.X += 0.5f;
        local.Z = local.X * local.Y;
        Console.WriteLine($"local {local.X} {local.Y} {local.Z}");

        var ship = new Ship { Position = new Vector3(-1, 0, 4) };
        ship.Position.Y -= 9.81f / 60f;
        ship.Position.X = -ship.Position.X;
        Push(ref ship.Position, 2);
        Console.WriteLine($"field {ship.Position.X} {ship.Position.Y} {ship.Position.Z}");

        // A component update of a hot field's vector whose right side faults keeps the old value;
        // one on a null object faults before anything is read.
        int zero = Zero();
        try
        {
            // The integer division throws before the subtraction and the store, so Z stays 8, as
            // Push left it.
            ship.Position.Z -= 100 / zero;
        }
        catch (DivideByZeroException)
        {
            Console.WriteLine($"after a fault {ship.Position.Z}");
        }
        // The assignment copies the vector: before.X stays 3 while the field goes to 9 and Z to 8
        // + 9 = 17.
        var before = ship.Position;
        ship.Position.X *= 3;
        ship.Position.Z += ship.Position.X;
        Console.WriteLine($"copy {before.X} field {ship.Position.X} {ship.Position.Z}");
        // Zero returns 0, so this picks null.
        Ship nobody = zero == 0 ? null : ship;
        try
        {
            nobody.Position.Y += 1;
        }
        catch (NullReferenceException)
        {
            Console.WriteLine("null ship");
        }

        ship.Info = (7, 2.25, int.MinValue, -3);
        // Setting low bits moves Id off int.MinValue, so the decrement in Bump does not wrap.
        ship.Info.Id ^= 0x5A5A;
        ship.Info.Ticks <<= 3;
        Bump(ref ship.Info);
        var copy = ship.Info;
        copy.Mass = 0;
        Console.WriteLine($"mixed {ship.Info.Tag} {ship.Info.Mass} {ship.Info.Id} {ship.Info.Ticks} copy {copy.Mass}");

        Ship.Wind.Z = 3.5f;
        Ship.Wind.X += Ship.Wind.Z;
        Console.WriteLine($"static {Ship.Wind}");

        var points = new Vector3[3];
        points[1].Y = 5;
        points[1].Y *= 2;
        // The element starts at zero, so it ends as 1.25, -1.25, 0, and points[0] stays all zero.
        Push(ref points[2], 1.25f);
        Console.WriteLine($"array {points[0]} {points[1]} {points[2]}");

        object boxed = new Vector3(4, 5, 6);
        // Unboxing into a local copies, so the box still holds 4 after the local becomes 40.
        var unboxed = (Vector3)boxed;
        unboxed.X = 40;
        Console.WriteLine($"boxed {((Vector3)boxed).X} unboxed {unboxed.X}");

        var named = (Name: "orc", Hp: 10);
        named.Hp -= 3;
        Console.WriteLine($"with a reference {named.Name} {named.Hp}");

        var wide = (ulong.MaxValue, uint.MaxValue, double.NaN, float.NegativeInfinity);
        wide.Item1 -= 1;
        // The shift on an unsigned value fills with zero, giving 2147483647.
        wide.Item2 >>= 1;
        Console.WriteLine($"wide {wide.Item1} {wide.Item2} {wide.Item3} {wide.Item4}");
    }
}
