/*
 * Exercises what the compiler generates for records: value equality, copying with "with",
 * deconstruction and printing. Main compares class, struct and derived records and prints each
 * result. Equality also takes the runtime type into account for record classes, and compares each
 * stored field by that field's own equality.
 */
using System;
using System.Collections.Generic;

record Person(string Name, int Age)
{
    /// <summary>
    /// Computed, so it takes no part in equality, yet the generated ToString prints it as a public
    /// property.
    /// </summary>
    public string Greeting => $"Hi {Name}";
}

record Employee(string Name, int Age, string Role) : Person(Name, Age);

record struct Coord(int X, int Y)
{
    public readonly int Manhattan => Math.Abs(X) + Math.Abs(Y);
}

readonly record struct Temp(double C);

sealed record Inventory(string Owner)
{
    public List<string> Items { get; init; } = new();
    /// <summary>
    /// The generated ToString calls this in place of a generated member list, so the item count is
    /// shown instead of the list's type name.
    /// </summary>
    private bool PrintMembers(System.Text.StringBuilder sb) { sb.Append("Owner = ").Append(Owner).Append(", Items = ").Append(Items.Count); return true; }
}

static class Program
{
    static void Main()
    {
        var p = new Person("Ana", 30);
        var q = p with { Age = 31 };
        var r = new Person("Ana", 30);
        Console.WriteLine($"{p} {q} {p == r} {p.Equals(q)} {ReferenceEquals(p, r)} {p.GetHashCode() == r.GetHashCode()} {p.Greeting}");
        Person e = new Employee("Bo", 40, "dev");
        // The Employee never equals a plain Person with the same data. "with" on the Person
        // variable still clones an Employee and keeps Role.
        Console.WriteLine($"{e} {e == new Person("Bo", 40)} {e.Equals(new Employee("Bo", 40, "dev"))} {(e with { Name = "Cy" })}");
        var (name, age) = p; Console.WriteLine($"{name} {age}");
        // c2 is a separate copy, so setting c.X to 10 leaves its X at 3.
        var c = new Coord(3, -4); var c2 = c with { Y = 4 }; c.X = 10;
        Console.WriteLine($"{c} {c2} {c2.Manhattan} {c == new Coord(10, -4)} {default(Coord)}");
        var t = new Temp(21.5); Console.WriteLine($"{t} {t with { C = 0 }} {t.Equals(new Temp(21.5))}");
        var inv = new Inventory("me") { Items = { "sword", "shield" } };
        // List equality is by reference, so another Inventory for "me" differs, while the "with"
        // copy shares the same list.
        Console.WriteLine($"{inv} {inv == new Inventory("me")} {(inv with { }).Items == inv.Items}");
        var set = new HashSet<Person> { p, r, q }; Console.WriteLine(set.Count);
        var byCoord = new Dictionary<Coord, string> { [new Coord(1, 1)] = "one" }; Console.WriteLine(byCoord[new Coord(1, 1)]);
        Console.WriteLine(e switch { Employee { Role: "dev" } emp => "developer " + emp.Name, _ => "someone" });
    }
}
