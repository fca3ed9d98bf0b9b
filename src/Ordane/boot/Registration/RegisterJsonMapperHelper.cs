using System.Globalization;

using LitJson;

using Ordane.Core;
using Ordane.Interface;
using Ordane.Interpreter;

namespace Ordane.Helper;

/// <summary>
/// Teaches the JSON mapper the types it does not know: each is written as its text in one JSON
/// string and read back from one. Numbers are written and parsed in the invariant culture, so what
/// one player's machine writes any other reads back ("1.5", never "1,5"). The registrations are
/// the mapper's own, process-wide; a later one for the same type replaces the earlier.
/// </summary>
public sealed class RegisterJsonMapperHelper : RegisterHelper<RegisterJsonMapperHelper>, IRegisterHelper
{
    public const int Count = 29;

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public void Register(InterpreterDomain domain)
    {
        _ = domain;
        Pair(v => v.ToString(Invariant), s => float.Parse(s, Invariant));

        Bindable(s => (object)s);
        Bindable(s => byte.Parse(s, Invariant));
        Bindable(s => sbyte.Parse(s, Invariant));
        Bindable(s => int.Parse(s, Invariant));
        Bindable(s => uint.Parse(s, Invariant));
        Bindable(bool.Parse);
        Bindable(s => short.Parse(s, Invariant));
        Bindable(s => ushort.Parse(s, Invariant));
        Bindable(s => long.Parse(s, Invariant));
        Bindable(s => ulong.Parse(s, Invariant));
        Bindable(char.Parse);
        Bindable(s => double.Parse(s, Invariant));
        Bindable(s => float.Parse(s, Invariant));
        Bindable(s => decimal.Parse(s, Invariant));

        Pair(v => v.ToInvariantString(), s => OrdInt.Parse(s));
        Pair(v => v.ToInvariantString(), OrdBool.Parse);
        Pair(v => v.ToInvariantString(), s => OrdByte.Parse(s));
        Pair(v => v.ToInvariantString(), s => OrdLong.Parse(s));
        Pair(v => v.ToInvariantString(), s => OrdSByte.Parse(s));
        Pair(v => v.ToInvariantString(), s => OrdShort.Parse(s));
        Pair(v => v.ToInvariantString(), s => OrdUInt.Parse(s));
        Pair(v => v.ToInvariantString(), s => OrdULong.Parse(s));
        Pair(v => v.ToInvariantString(), s => OrdUShort.Parse(s));
        Pair(v => v.ToInvariantString(), OrdChar.Parse);
        Pair(v => v.ToString(), s => new OrdString(s));
        Pair(v => v.ToInvariantString(), s => OrdFloat.Parse(s));
        Pair(v => v.ToInvariantString(), s => OrdDecimal.Parse(s));
        Pair(v => v.ToInvariantString(), s => OrdDouble.Parse(s));
    }

    private static void Pair<T>(Func<T, string> text, Func<string, T> parse)
    {
        JsonMapper.RegisterExporter<T>((value, writer) => writer.Write(text(value)));
        JsonMapper.RegisterImporter<string, T>(s => parse(s));
    }

    /// <summary>A bindable property as the text of its value, written like <c>ToString</c> but in the invariant culture.</summary>
    private static void Bindable<T>(Func<string, T> parse) => Pair<BindableProperty<T>>(
        property => property.Value switch
        {
            null => "null",
            IFormattable formattable => formattable.ToString(null, Invariant),
            object value => value.ToString() ?? "",
        },
        s => new BindableProperty<T>(parse(s)));
}