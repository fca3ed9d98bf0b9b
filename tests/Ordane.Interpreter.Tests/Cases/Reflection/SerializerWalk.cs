/*
 * Writes object graphs as JSON-like text by reflection and sets single members back from text.
 * Json.Write recurses through values, while Json.Set finds a member by its key and has Convert
 * parse the text for that member's type. Both take the key from SaveAs if present and otherwise
 * from the member name, so the two directions must keep the same rule. Main writes a card and a
 * deck, fills a blank card key by key, then edits fields directly through FieldInfo.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;
using System.Text;

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
class SaveAsAttribute : Attribute { public string Key { get; } public SaveAsAttribute(string key) { Key = key; } }
/// <summary>
/// Honoured by Write only; Set does not check it.
/// </summary>
class SkipAttribute : Attribute { }

enum Element { Fire, Water, Earth }
[Flags] enum Traits { None = 0, Fast = 1, Strong = 2, Wise = 4 }
struct Stat { public int Base; public int Bonus; }

class Card
{
    public string Name = "";
    [SaveAs("cost")] public int ManaCost;
    public Element Element;
    public Traits Traits;
    public Stat Attack;
    public int? Limit;
    public List<string> Keywords = new();
    public float Weight { get; set; }
    [Skip] public int Cache;
    private int _hidden = 5;
    /// <summary>
    /// Having no setter keeps this out of the written text, since Write takes only writable
    /// properties.
    /// </summary>
    public int Hidden => _hidden;
}

class Deck { public string Owner = ""; public Card[] Cards = Array.Empty<Card>(); public Dictionary<string, int> Counts = new(); }

static class Json
{
    public static string Write(object? value)
    {
        var sb = new StringBuilder(); Write(sb, value); return sb.ToString();
    }

    static void Write(StringBuilder sb, object? value)
    {
        // Case order matters. A string is also IEnumerable and a dictionary is too, so both must
        // be caught before the list case, or they would be written as arrays of characters or of
        // entries.
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            // Enum types do not count as primitive, so without this case they would reach the
            // member walk below. Combined flags print as names, such as "Fast, Wise".
            case Enum e: sb.Append('"').Append(e.ToString()).Append('"'); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            // The invariant culture keeps a decimal point in the output: 0.5 is never written as
            // 0,5.
            case IFormattable f when value.GetType().IsPrimitive: sb.Append(f.ToString(null, CultureInfo.InvariantCulture)); return;
            case IDictionary d:
                sb.Append('{');
                bool firstKey = true;
                foreach (DictionaryEntry entry in d) { if (!firstKey) sb.Append(','); firstKey = false; sb.Append('"').Append(entry.Key).Append("\":"); Write(sb, entry.Value); }
                sb.Append('}'); return;
            case IEnumerable list:
                sb.Append('[');
                bool firstItem = true;
                foreach (object? item in list) { if (!firstItem) sb.Append(','); firstItem = false; Write(sb, item); }
                sb.Append(']'); return;
        }
        Type t = value.GetType();
        sb.Append('{');
        bool first = true;
        // Sorting by metadata token gives a stable order. Field tokens are lower than property
        // tokens, so Weight comes last for a Card although Cache is declared after it.
        foreach (MemberInfo m in t.GetMembers(BindingFlags.Public | BindingFlags.Instance).Where(m => m is FieldInfo || m is PropertyInfo { CanWrite: true }).OrderBy(m => m.MetadataToken))
        {
            if (m.IsDefined(typeof(SkipAttribute), false)) continue;
            string key = m.GetCustomAttribute<SaveAsAttribute>()?.Key ?? m.Name;
            // A nullable field is read as null or as its boxed inner value, so Limit is written as
            // null or as a plain number such as 2.
            object? v = m is FieldInfo fi ? fi.GetValue(value) : ((PropertyInfo)m).GetValue(value);
            // The comma is decided after the Skip check, so a skipped member leaves no stray
            // separator.
            if (!first) sb.Append(','); first = false;
            sb.Append('"').Append(key).Append("\":");
            Write(sb, v);
        }
        sb.Append('}');
    }

    public static object? Convert(string text, Type type)
    {
        // ChangeType cannot target Nullable<T>, so the inner type is converted instead: for int?,
        // "3" becomes 3 and "null" becomes null.
        if (Nullable.GetUnderlyingType(type) is Type inner) return text == "null" ? null : Convert(text, inner);
        // Enum.Parse accepts comma-separated names, so "Fast, Strong" becomes 1 | 2 = 3 once the
        // quotes are trimmed.
        if (type.IsEnum) return Enum.Parse(type, text.Trim('"'));
        if (type == typeof(string)) return text.Trim('"');
        return System.Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
    }

    public static void Set(object target, string key, string text)
    {
        Type t = target.GetType();
        // An attribute key replaces the member name: "cost" finds ManaCost, but "ManaCost" finds
        // nothing. Methods are in the list as well, and a match on one ends in the default case.
        MemberInfo? m = t.GetMembers().FirstOrDefault(x => (x.GetCustomAttribute<SaveAsAttribute>()?.Key ?? x.Name) == key);
        switch (m)
        {
            case FieldInfo f: f.SetValue(target, Convert(text, f.FieldType)); break;
            case PropertyInfo p: p.SetValue(target, Convert(text, p.PropertyType)); break;
            default: Console.WriteLine("unknown key " + key); break;
        }
    }
}

static class Program
{
    static void Main()
    {
        var card = new Card { Name = "Imp", ManaCost = 2, Element = Element.Fire, Traits = Traits.Fast | Traits.Wise, Attack = new Stat { Base = 3, Bonus = 1 }, Keywords = { "rush" }, Weight = 0.5f, Cache = 77 };
        Console.WriteLine(Json.Write(card));
        var deck = new Deck { Owner = "ann", Cards = new[] { card, new Card { Name = "Golem", Limit = 2 } }, Counts = { ["Imp"] = 2 } };
        Console.WriteLine(Json.Write(deck));

        // Held as object so that Set and Write work from the runtime type alone. Members not set
        // below keep their initial values, such as 5 for _hidden.
        object fresh = Activator.CreateInstance(typeof(Card))!;
        Json.Set(fresh, "Name", "\"Wisp\"");
        Json.Set(fresh, "cost", "4");
        Json.Set(fresh, "Element", "\"Water\"");
        Json.Set(fresh, "Traits", "\"Fast, Strong\"");
        Json.Set(fresh, "Limit", "3");
        Json.Set(fresh, "Weight", "1.25");
        Json.Set(fresh, "Nope", "1");
        Console.WriteLine(Json.Write(fresh));
        var c2 = (Card)fresh;
        Console.WriteLine($"{c2.Name} {c2.ManaCost} {c2.Element} {c2.Traits} {c2.Limit} {c2.Weight} {c2.Hidden}");

        FieldInfo attack = typeof(Card).GetField("Attack")!;
        object boxedStat = attack.GetValue(card)!;
        typeof(Stat).GetField("Bonus")!.SetValue(boxedStat, 9);
        // GetValue returned a boxed copy of the struct, so changing Bonus to 9 altered just that
        // box. The card sees it only after this write-back.
        attack.SetValue(card, boxedStat);
        Console.WriteLine($"{card.Attack.Bonus} {attack.FieldType.Name} {attack.FieldType.IsValueType} {typeof(Card).GetField("Limit")!.FieldType.Name} {Nullable.GetUnderlyingType(typeof(Card).GetField("Limit")!.FieldType)?.Name}");
        // Private fields need these flags to be found; the getter then returns the 11 written
        // here.
        FieldInfo hidden = typeof(Card).GetField("_hidden", BindingFlags.NonPublic | BindingFlags.Instance)!;
        hidden.SetValue(card, 11);
        Console.WriteLine($"{card.Hidden} {hidden.IsPrivate} {typeof(Card).GetProperty("Hidden")!.CanWrite} {typeof(Card).GetField("Keywords")!.FieldType.GetGenericArguments()[0].Name}");
        var fieldTypes = typeof(Card).GetFields().Select(f => f.FieldType).Where(ft => ft.IsEnum).Select(ft => $"{ft.Name}:{string.Join("|", Enum.GetNames(ft))}:{ft.IsDefined(typeof(FlagsAttribute), false)}");
        Console.WriteLine(string.Join(" ", fieldTypes));
        Type deckCards = typeof(Deck).GetField("Cards")!.FieldType;
        Console.WriteLine($"{deckCards.IsArray} {deckCards.GetArrayRank()}");
    }
}
