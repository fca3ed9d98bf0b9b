/*
 * Queries type metadata and builds closed generic types at run time, printing the answers. Main
 * starts with assignability and inheritance, goes on to create and fill Box, List and Dictionary
 * instances, and then reads attributes, methods and members. The Suite section works as a small
 * test runner: it picks methods by attribute and invokes each on a new instance. N formats generic
 * types recursively, and names are sorted in many places so that output does not rest on
 * reflection order.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

/// <summary>
/// AllowMultiple lets Player carry two tags. With more than one present, the singular
/// GetCustomAttribute would throw, so it is used here just on targets with at most one.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = true)]
class TagAttribute : Attribute { public string Value; public TagAttribute(string v) { Value = v; } }
class TestAttribute : Attribute { }

interface IEntity { int Id { get; } }
interface IDamageable : IEntity { void Hit(int amount); }
abstract class Actor : IDamageable { public int Id { get; set; } public int Hp = 10; public virtual void Hit(int amount) => Hp -= amount; }
[Tag("player"), Tag("hero")]
sealed class Player : Actor, IComparable<Player> { public string Name = ""; public int CompareTo(Player? o) => Id.CompareTo(o!.Id); }
class Box<T> { public T? Item; public List<T> Items = new(); }
/// <summary>
/// The constraint is also enforced at run time: MakeGenericType with string throws
/// ArgumentException in Main.
/// </summary>
struct Cell<T> where T : struct { public T Value; }

class Suite
{
    [Test] public void First() => Console.WriteLine("first ran");
    [Test, Tag("slow")] public void Second() => Console.WriteLine("second ran");
    public void NotATest() => Console.WriteLine("never");
}

static class Program
{
    /// <summary>
    /// Type arguments go through N again, so nesting is spelled out; Name keeps the arity mark,
    /// giving Box`1[Player]. A null type becomes "null".
    /// </summary>
    static string N(Type? t) => t == null ? "null" : t.IsGenericType ? t.Name + "[" + string.Join(",", t.GetGenericArguments().Select(N)) + "]" : t.Name;

    static void Main()
    {
        // IsAssignableFrom reads from target to source: an Actor variable can hold a Player, but
        // not the reverse, so the fourth answer is False.
        Console.WriteLine($"{typeof(IEntity).IsAssignableFrom(typeof(Player))} {typeof(IDamageable).IsAssignableFrom(typeof(Actor))} {typeof(Actor).IsAssignableFrom(typeof(Player))} {typeof(Player).IsAssignableFrom(typeof(Actor))} {typeof(object).IsAssignableFrom(typeof(Player))} {typeof(IComparable<Player>).IsAssignableFrom(typeof(Player))} {typeof(IDisposable).IsAssignableFrom(typeof(Player))}");
        Console.WriteLine(string.Join(",", typeof(Player).GetInterfaces().Select(i => i.Name).OrderBy(s => s)) + " " + typeof(Actor).IsAbstract + " " + typeof(Player).IsSealed + " " + typeof(IEntity).IsInterface);
        Console.WriteLine($"{typeof(Player).IsSubclassOf(typeof(Actor))} {typeof(Actor).IsInstanceOfType(new Player())} {typeof(IEntity).IsInstanceOfType(new Player())} {typeof(Player).GetInterface("IDamageable")?.Name}");
        Type open = typeof(Box<>);
        Type closed = open.MakeGenericType(typeof(Player));
        // Closing the same definition over the same argument yields the same type as
        // typeof(Box<Player>), and the fields of the closed type have T already replaced, so Item
        // is a Player.
        Console.WriteLine($"{open.IsGenericTypeDefinition} {N(closed)} {closed.IsGenericTypeDefinition} {closed.GetGenericTypeDefinition() == open} {closed == typeof(Box<Player>)} {N(typeof(Box<int>).GetField("Items")!.FieldType)} {N(closed.GetField("Item")!.FieldType)}");
        object box = Activator.CreateInstance(closed)!;
        closed.GetField("Item")!.SetValue(box, new Player { Name = "p" });
        Console.WriteLine($"{((Box<Player>)box).Item!.Name} {box.GetType() == closed} {box is Box<Player>}");
        Type listOfPlayer = typeof(List<>).MakeGenericType(typeof(Player));
        // The element type is known only at run time here, so items are added through the
        // non-generic IList; the object is still a true List<Player>.
        var list = (System.Collections.IList)Activator.CreateInstance(listOfPlayer)!;
        list.Add(new Player { Id = 2 }); list.Add(new Player { Id = 1 });
        Console.WriteLine($"{list.Count} {((Player)list[1]!).Id} {list is List<Player>}");
        var dict = (System.Collections.IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), typeof(Player)))!;
        dict["p"] = new Player { Id = 7 };
        Console.WriteLine($"{((Player)dict["p"]!).Id} {dict is Dictionary<string, Player>}");
        Console.WriteLine($"{N(typeof(Cell<>).MakeGenericType(typeof(int)))} {typeof(Cell<int>).IsValueType}");
        try { typeof(Cell<>).MakeGenericType(typeof(string)); } catch (ArgumentException e) { Console.WriteLine(e.GetType().Name); }

        var tags = typeof(Player).GetCustomAttributes(typeof(TagAttribute), false).Cast<TagAttribute>().Select(t => t.Value).OrderBy(v => v);
        Console.WriteLine($"{string.Join(",", tags)} {typeof(Player).GetCustomAttributes(false).Length} {typeof(Player).IsDefined(typeof(TagAttribute), false)} {typeof(Player).GetCustomAttributes<TagAttribute>().Count()} {typeof(Suite).GetCustomAttribute<TagAttribute>() == null}");
        // Methods are filtered by attribute, so NotATest is not run. Sorting by name puts First
        // before Second.
        foreach (MethodInfo m in typeof(Suite).GetMethods().Where(m => m.GetCustomAttributes(typeof(TestAttribute), true).Length > 0).OrderBy(m => m.Name))
        {
            Console.Write(m.Name + (m.GetCustomAttribute<TagAttribute>()?.Value is string tag ? "[" + tag + "] " : " "));
            // The name was written without a line break, so the method's own output completes the
            // line: "Second[slow] second ran".
            m.Invoke(Activator.CreateInstance(typeof(Suite)), null);
        }
        Console.WriteLine(string.Join(",", typeof(Suite).GetMethods().Where(m => m.IsDefined(typeof(TestAttribute))).Select(m => m.Name).OrderBy(x => x)));
        MethodInfo hit = typeof(Actor).GetMethod("Hit")!;
        // Reflection calls the inherited Hit on a Player and takes Hp from 10 to 7. Player does
        // not override it, so DeclaringType is Actor even when asked through Player.
        var p = new Player(); hit.Invoke(p, new object[] { 3 });
        Console.WriteLine($"{p.Hp} {hit.IsVirtual} {hit.IsAbstract} {hit.DeclaringType!.Name} {typeof(Player).GetMethod("Hit")!.DeclaringType!.Name} {typeof(Player).BaseType!.Name}");
        Console.WriteLine(string.Join(",", typeof(Player).GetProperties().Select(x => x.Name + ":" + x.PropertyType.Name)) + " " + string.Join(",", typeof(Player).GetFields().Select(x => x.Name).OrderBy(x => x)));
        Type[] sortable = { typeof(Player), typeof(Actor), typeof(Suite) };
        // An implemented interface is closed, as IComparable<Player>, so it must be reduced to its
        // generic definition before comparing. Only Player passes.
        Console.WriteLine(string.Join(",", sortable.Where(t => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IComparable<>))).Select(t => t.Name)));
        Console.WriteLine($"{typeof(Player[]).IsArray} {typeof(Player[]).GetArrayRank()}");
    }
}
