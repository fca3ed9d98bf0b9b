/*
 * Calls platform types through base classes, interfaces and object, and prints what comes back.
 * The variables are mostly declared with a wider type than the object they hold, so the output
 * shows which implementation the runtime type selects. The blocks in Main are largely independent,
 * but the list and the stream are used again further down.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Text;

class Greeter
{
    public virtual string Greet(object who) => "hello " + who;
}

static class Program
{
    static void Main()
    {
        Stream stream = new MemoryStream();
        // Four bytes are written and the position moves back to 1, so Length is 4 and ReadByte
        // returns 2.
        stream.Write(new byte[] { 1, 2, 3 }, 0, 3); stream.WriteByte(4); stream.Position = 1;
        Console.WriteLine($"{stream.Length} {stream.ReadByte()} {stream.CanSeek} {stream.GetType().Name}");
        // Each argument type picks its own Write overload, so the bool is written as True.
        TextWriter writer = new StringWriter(); writer.Write(1); writer.Write('c'); writer.Write(" s "); writer.Write(2.5); writer.WriteLine(true);
        Console.Write(writer.ToString());
        TextReader reader = new StringReader("line one\nline two"); Console.WriteLine($"{reader.ReadLine()} | {reader.ReadToEnd()}");
        // The list goes from [3] to [1, 3], then [1, 7], and the add through coll makes it [1, 7,
        // 9] because both variables hold one object.
        IList<int> list = new List<int>(); list.Add(3); list.Insert(0, 1); list[1] = 7; ICollection<int> coll = list; coll.Add(9);
        Console.WriteLine($"{list.Count} {list[1]} {coll.Contains(9)} {list.IndexOf(9)} {((IReadOnlyList<int>)list)[2]}");
        IDictionary<string, int> dict = new Dictionary<string, int>(); dict["a"] = 1; dict.Add("b", 2);
        Console.WriteLine($"{dict.Count} {dict["b"]} {dict.ContainsKey("c")} {dict.Keys.Count}");
        // The sum is 1 + 7 + 9 = 17.
        IEnumerable<int> seq = list; IEnumerator<int> e = seq.GetEnumerator(); int s = 0; while (e.MoveNext()) s += e.Current; e.Dispose(); Console.WriteLine(s);
        // Current has no element until the first MoveNext; here it returns a boxed 1.
        IEnumerator nonGeneric = ((IEnumerable)list).GetEnumerator(); nonGeneric.MoveNext(); Console.WriteLine(nonGeneric.Current);
        object sb = new StringBuilder("built"); Console.WriteLine($"{sb} {sb.GetHashCode() == sb.GetHashCode()} {sb.Equals(sb)}");
        Exception ex = new ArgumentException("bad value", "param"); Console.WriteLine($"{ex.Message} | {((ArgumentException)ex).ParamName}");
        Exception ex2 = new ArgumentOutOfRangeException("idx", 5, "too big"); Console.WriteLine(ex2.Message);
        IComparer<string> cmp = StringComparer.OrdinalIgnoreCase; Console.WriteLine($"{cmp.Compare("abc", "ABC")} {Comparer<int>.Default.Compare(1, 2)} {EqualityComparer<string>.Default.Equals("x", "x")}");
        IDisposable d = new MemoryStream(); d.Dispose(); Console.WriteLine("disposed");
        IFormattable f = 255; Console.WriteLine(f.ToString("X4", null));
        IConvertible conv = "42"; Console.WriteLine(conv.ToInt32(null) + 1);
        ICloneable clone = new int[] { 1, 2 }; Console.WriteLine(((int[])clone.Clone()).Length);
        object boxedList = new List<string> { "q" }; Console.WriteLine(((IList)boxedList).Count + " " + ((IEnumerable<string>)boxedList).GetType().Name);
        // The parameter is object, so the int is boxed and concatenation calls the argument's own
        // ToString.
        var g = new Greeter(); Console.WriteLine($"{g.Greet(1)} {g.Greet(new StringBuilder("sb"))} {g.Greet(stream.GetType())}");
        // The é takes two bytes in UTF-8, so five characters give a count of 6.
        Encoding enc = Encoding.UTF8; Console.WriteLine($"{enc.GetByteCount("héllo")} {enc.WebName} {BitConverter.ToString(enc.GetBytes("hé"))}");
        Random r = new Random(42); Console.WriteLine($"{r.Next(100)} {r.Next(100)} {r.NextDouble():F6}");
        Array arr = new[] { 3, 1, 2 }; Array.Sort(arr); Console.WriteLine($"{arr.GetValue(0)} {arr.Length} {arr.Rank}");
        Delegate del = new Func<int, int>(x => x + 1); Console.WriteLine(del.DynamicInvoke(1));
        Type t = typeof(List<int>); Console.WriteLine($"{t.Name} {t.IsGenericType} {t.GetGenericTypeDefinition().Name}");
    }
}
