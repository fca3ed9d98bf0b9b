/*
 * Holds the C# source text of the hot code that the binding tests compile and run. Nothing in it
 * is checked with the test project: HotWorld receives the text, and tests reach the code inside
 * through type and method names given as strings, for example Run("HotUpdateScripts.Messages",
 * "Describe", bytes). Renaming a type, method or member here therefore breaks tests only when they
 * run. Most entry points return text, counts or bytes, so a test can compare results without
 * knowing the hot types. The behaviours write to the static Trace.Lines list instead, which keeps
 * the order in which they were called.
 */
namespace Ordane.Tests.Binding;

/// <summary>Hot code that calls the redirected engine, serializer and mapper methods as game code does.</summary>
internal static class RedirectionSources
{
    /// <summary>
    /// Messages and Json return one string joined with "|", so the order of the parts is fixed by
    /// the tests' expected text. Describe reads the same bytes through the generic, the Type and
    /// the ReadOnlyMemory overload, and it needs best, codes, blob, stash["left"] and names[4] in
    /// the data, or it throws. MergeInto starts with owner 1 and one item, so merging data with
    /// owner 7 and two items gives "True|7|3|旧": the scalar is replaced, the list is appended to.
    /// Bag.names has no initial dictionary, so Make assigns one before serializing. Member numbers
    /// and data formats must agree with HostBag.
    /// </summary>
    public const string Game = """
        using System;
        using System.Collections.Generic;
        using System.IO;
        using LitJson;
        using Ordane.Core;
        using Ordane.Engine;
        using ProtoBuf;

        namespace HotUpdateScripts
        {
            public static class Trace
            {
                public static List<string> Lines = new List<string>();
            }

            public class Greeter : MonoBehaviour
            {
                public int score;
                public string label;

                public Greeter() { Trace.Lines.Add("Greeter.ctor"); }

                void Awake() { Trace.Lines.Add("Greeter.Awake " + gameObject.name); }

                void OnHit() { Trace.Lines.Add("OnHit " + gameObject.name); }

                void OnHit(int damage) { Trace.Lines.Add("OnHit(" + damage + ") " + gameObject.name); }

                void Ping() { Trace.Lines.Add("Ping " + label); }
            }

            public class Counter : MonoBehaviour
            {
                public int n;
                void Tick() { n++; }
            }

            public static class Scenarios
            {
                public static object AddGreeter(GameObject go) { return go.AddComponent<Greeter>(); }
                public static object AddCounterByType(GameObject go) { return go.AddComponent(typeof(Counter)); }
                public static object ByName(GameObject go, string name) { return go.GetComponent(name); }
                public static object FirstGreeter(Component c) { return c.GetComponent<Greeter>(); }
                public static int CountGreeters(GameObject go) { return go.GetComponents<Greeter>().Length; }
                public static int CountTransforms(Component c) { return c.GetComponents<Transform>().Length; }
                public static int FindGreeters() { return UnityFind(); }
                static int UnityFind() { return EngineObject.FindObjectsOfType<Greeter>().Length; }
                public static void Broadcast(GameObject go) { go.BroadcastMessage("OnHit", 5, SendMessageOptions.DontRequireReceiver); }
                public static void Send(Greeter g) { g.SendMessage("OnHit", SendMessageOptions.DontRequireReceiver); }
                public static void Delay(Greeter g, string method, float seconds) { g.Invoke(method, seconds); }
                public static void Cancel(Greeter g, string method) { g.CancelInvoke(method); }
                public static void CancelAll(MonoBehaviour b) { b.CancelInvoke(); }
                public static bool Pending(Greeter g, string method) { return g.IsInvoking(method); }
                public static bool AnyPending(MonoBehaviour b) { return b.IsInvoking(); }
                public static void Repeat(Counter c, float first, float every) { c.InvokeRepeating("Tick", first, every); }
                public static GameObject Clone(GameObject go) { return GameObject.Instantiate(go); }
                public static Greeter CloneGreeter(Greeter g) { return EngineObject.Instantiate(g); }
                public static void Say(string text)
                {
                    Debug.Log(text);
                }
                public static void Warn(object value) { Log.PrintWarning(value); }
                public static bool Flag(bool? value) { return value.GetValueOrDefault(); }
                public static ulong Big(ulong? value) { return value.GetValueOrDefault(); }
            }

            [ProtoContract]
            public class Item
            {
                [ProtoMember(1)] public int id;
                [ProtoMember(2)] public string name;
            }

            public enum Rank { Low, Mid, High }

            [ProtoContract]
            public class Bag
            {
                [ProtoMember(1)] public int owner;
                [ProtoMember(2)] public List<Item> items = new List<Item>();
                [ProtoMember(3)] public long Gold { get; set; }
                [ProtoMember(4, DataFormat = DataFormat.ZigZag)] public int delta;
                [ProtoMember(5)] public Item best;
                [ProtoMember(6, IsPacked = true)] public int[] codes;
                [ProtoMember(7)] public double rate;
                [ProtoMember(8)] public Rank rank;
                [ProtoMember(9)] public byte[] blob;
                [ProtoMember(10)] public Dictionary<string, Item> stash = new Dictionary<string, Item>();
                [ProtoMember(11)] public Dictionary<int, string> names;
            }

            public static class Messages
            {
                public static string Describe(byte[] data)
                {
                    Bag bag = Serializer.Deserialize<Bag>(new MemoryStream(data));
                    var byType = (Bag)Serializer.Deserialize(typeof(Bag), new MemoryStream(data));
                    Bag fromMemory = Serializer.Deserialize<Bag>(new ReadOnlyMemory<byte>(data));
                    if (fromMemory.owner != bag.owner) throw new InvalidOperationException("read from memory differs");
                    string text = bag.owner + "|" + bag.Gold + "|" + bag.delta + "|" + bag.best.name + "|" + string.Join(",", bag.codes) + "|" + bag.rate + "|" + bag.rank + "|" + bag.blob.Length;
                    foreach (Item item in bag.items) text += "|" + item.id + ":" + item.name;
                    text += "|" + bag.stash["left"].name + "," + bag.names[4];
                    return text + "|" + byType.items.Count;
                }

                public static string MergeInto(byte[] data)
                {
                    var bag = new Bag { owner = 1 };
                    bag.items.Add(new Item { id = 99, name = "旧" });
                    Bag same = Serializer.Merge(new MemoryStream(data), bag);
                    return (same == bag) + "|" + bag.owner + "|" + bag.items.Count + "|" + bag.items[0].name;
                }

                public static byte[] Make()
                {
                    var bag = new Bag { owner = 7, Gold = 1L << 40, delta = -3, best = new Item { id = 1, name = "剑" }, codes = new[] { 1, 300 }, rate = 0.5, rank = Rank.High, blob = new byte[] { 9, 8 } };
                    bag.items.Add(new Item { id = 2, name = "盾" });
                    bag.stash["key"] = new Item { id = 3, name = "钥匙" };
                    bag.names = new Dictionary<int, string> { { 8, "八" } };
                    var stream = new MemoryStream();
                    Serializer.Serialize(stream, bag);
                    return stream.ToArray();
                }
            }

            public class Profile
            {
                public string name;
                public int level;
                public List<string> tags;
                public Item main;
                public List<Item> bag;
                public Dictionary<string, Item> byName;
                public float Ratio { get; set; }
            }

            public static class Json
            {
                public static string Write()
                {
                    var p = new Profile { name = "玩家", level = 3, tags = new List<string> { "a", "b" }, main = new Item { id = 5, name = "弓" }, bag = new List<Item> { new Item { id = 6, name = "箭" } }, Ratio = 1.5f };
                    p.byName = new Dictionary<string, Item> { { "bow", p.main } };
                    return JsonMapper.ToJson(p);
                }

                public static string RoundTrip(string json)
                {
                    Profile p = JsonMapper.ToObject<Profile>(json);
                    return p.name + "|" + p.level + "|" + string.Join(",", p.tags) + "|" + p.main.id + ":" + p.main.name + "|" + p.bag[0].name + "|" + p.byName["bow"].id + "|" + p.Ratio + "|" + JsonMapper.ToJson(p);
                }
            }
        }
        """;
}
