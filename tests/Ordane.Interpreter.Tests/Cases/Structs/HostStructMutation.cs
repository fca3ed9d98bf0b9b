/*
 * Mutates System.Numerics structs and other library value types through fields, array elements,
 * refs and copies, printing which storage changed. Nudge writes through a reference, whereas
 * property, list and dictionary reads hand Main a copy that must be stored back to take effect.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

class Body { public Vector3 Position; public Vector3 Velocity { get; set; } public Vector3[] Trail = new Vector3[3]; }

static class Program
{
    static void Nudge(ref Vector3 v, float by) { v.X += by; v.Z -= by; }

    static void Main()
    {
        var v = new Vector3(1, 2, 3); var w = v; w.X = 100; v.Y *= 10;
        Console.WriteLine($"{v} {w}");
        // arr[1] copies arr[0] before the Z edit, so the results are (5, 0, 1) and (5, 7, 0).
        var arr = new Vector3[2]; arr[0].X = 5; arr[1] = arr[0]; arr[1].Y = 7; arr[0].Z += 1;
        Console.WriteLine($"{arr[0]} {arr[1]}");
        // Both refs point into the object, so Position becomes (3.5, 0, -0.5) and Trail[2] becomes
        // (1, 4, -1).
        var body = new Body(); body.Position.X = 3; body.Trail[2].Y = 4; Nudge(ref body.Position, 0.5f); Nudge(ref body.Trail[2], 1);
        // Editing vel leaves body.Velocity at zero until the next assignment.
        var vel = body.Velocity; vel.X = 9; Console.WriteLine($"{body.Position} {body.Trail[2]} {body.Velocity} {vel}");
        body.Velocity = vel with { Y = 1 }; Console.WriteLine(body.Velocity);
        var list = new List<Vector2> { new(1, 1) }; var item = list[0]; item.X = 50; Console.WriteLine($"{list[0]} {item}");
        var dict = new Dictionary<string, Vector2> { ["a"] = Vector2.One }; var got = dict["a"]; got.Y = -1; dict["a"] = got; Console.WriteLine(dict["a"]);
        Span<Vector2> span = stackalloc Vector2[2]; span[1].X = 3; ref var r = ref span[0]; r.Y = 8; Console.WriteLine($"{span[0]} {span[1]}");
        // Scaling comes first, so the translation is not doubled and Decompose returns (1, 2, 3).
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(1, 2, 3);
        bool ok = Matrix4x4.Decompose(m, out Vector3 scale, out Quaternion rot, out Vector3 trans);
        Console.WriteLine($"{ok} {scale} {trans} {rot.IsIdentity}");
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); var turned = Vector3.Transform(Vector3.UnitX, q);
        Console.WriteLine($"{MathF.Round(turned.X, 3)} {MathF.Round(turned.Z, 3)}");
        object boxed = v; var unboxed = (Vector3)boxed; unboxed.X = -1; Console.WriteLine($"{boxed} {unboxed}");
        (Vector2 A, int N) tup = (Vector2.UnitX, 1); tup.A.Y = 2; Console.WriteLine(tup);
        DateTime d = new(2020, 1, 1); var d2 = d.AddDays(1); Console.WriteLine($"{d:yyyy-MM-dd} {d2:yyyy-MM-dd}");
        // The list enumerator is a struct, so e2 advances on its own: e stops at 1 and e2 at 2.
        var e = new List<int> { 1, 2 }.GetEnumerator(); var e2 = e; e.MoveNext(); e2.MoveNext(); e2.MoveNext(); Console.WriteLine($"{e.Current} {e2.Current}");
    }
}
