using System.Collections;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Interop;

namespace Ordane.Interpreter;

/// <summary>What the interpreter needs of any object of a hot type, whatever host class carries it.</summary>
internal interface IHotObject
{
    HotType HotType { get; }
    Slot[] Fields { get; }
}

public partial class HotInstance : IHotObject, IDisposable, IEnumerable, IEnumerator, IComparable, IComparer, IEqualityComparer, IFormattable
{
    /// <summary>Formatting with a format string: hot enums format like host enums, others use their own IFormattable or ToString.</summary>
    string IFormattable.ToString(string? format, IFormatProvider? formatProvider)
    {
        if (HotType.IsEnum) return HotDispatch.FormatEnum(HotType, Fields[0].I, format);
        if (HotDispatch.TryFormattable(this, format, formatProvider, out var text)) return text ?? "";
        return ToString();
    }

    internal HotType HotType { get; }
    internal Slot[] Fields { get; set; }
    HotType IHotObject.HotType => HotType;
    Slot[] IHotObject.Fields => Fields;

    /// <summary>The reflection view of the instance's type (what GetType() gives hot code).</summary>
    public Reflection.HotTypeInfo ReflectionType => Reflection.HotTypeInfo.Of(HotType);

    /// <summary>Number of instance fields, numbered as <see cref="HotType.FieldNames"/> lists them.</summary>
    public int FieldCount => HotType.InstanceFields.Length;

    /// <summary>A field's value by name (the most derived field of that name); structs come back as copies.</summary>
    /// <exception cref="MissingFieldException">The type has no instance field of that name.</exception>
    public object? GetFieldValue(string name) => FieldValue(FieldByName(name));

    /// <summary>A field's value by its number in <see cref="HotType.FieldNames"/>.</summary>
    public object? GetFieldValue(int index) => FieldValue(FieldAt(index));

    /// <summary>Sets a field by name; the value must be of the field's type (null gives a value type's default).</summary>
    public void SetFieldValue(string name, object? value) => SetField(FieldByName(name), value);

    /// <summary>Sets a field by its number in <see cref="HotType.FieldNames"/>.</summary>
    public void SetFieldValue(int index, object? value) => SetField(FieldAt(index), value);

    /// <summary>A field's value by name, read and written as <see cref="GetFieldValue(string)"/> and <see cref="SetFieldValue(string, object?)"/> do.</summary>
    public object? this[string name]
    {
        get => GetFieldValue(name);
        set => SetFieldValue(name, value);
    }

    /// <summary>
    /// A new instance of the same type holding the same field values (structs copied, references
    /// shared), without running a constructor. A type with a host base gets a host face of its
    /// own; otherwise the copy has no host link, since the original's host object is not its own.
    /// </summary>
    public HotInstance Copy()
    {
        var copy = new HotInstance(HotType, CopyFields());
        Adaptors.GiveCopyItsFace(copy);
        return copy;
    }

    private Slot[] CopyFields()
    {
        // A span copy: the array Clone path is a runtime call noticeably slower for these small arrays.
        var copy = Fields.AsSpan().ToArray();
        foreach (int i in HotType.StructFieldSlots)
            copy[i].R = Execution.ValueOps.Clone(copy[i].R);
        return copy;
    }

    private TypeSystem.HotField FieldByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var fields = HotType.InstanceFields;
        for (int i = fields.Length - 1; i >= 0; i--)
            if (fields[i].Name == name) return fields[i];
        throw new MissingFieldException($"Hot type {HotType.FullName} has no instance field {name}.");
    }

    private TypeSystem.HotField FieldAt(int index)
    {
        var fields = HotType.InstanceFields;
        if ((uint)index >= (uint)fields.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Hot type {HotType.FullName} has {fields.Length} instance fields.");
        return fields[index];
    }

    private object? FieldValue(TypeSystem.HotField f) => Reflection.Views.Load(ref Fields[f.Index], f.FieldType);

    private void SetField(TypeSystem.HotField f, object? value) => Reflection.Views.Store(value, ref Fields[f.Index], f.FieldType, "field " + f);

    /// <summary>A copy of a hot struct value (structs are copied on every load).</summary>
    internal HotInstance CloneValue()
    {
        // Only fields of struct type hold values to copy; a field of type object holding a box
        // shares it, like any reference.
        return new HotInstance(HotType, CopyFields()) { HostLink = HostLink };
    }

    /// <summary>
    /// A new instance of a type whose host base is object, with its struct fields left without
    /// boxes: only for a constructor that assigns each of them before the object is seen.
    /// </summary>
    internal static HotInstance WithoutStructBoxes(HotType type) => new(type, type.FieldCount == 0 ? [] : new Slot[type.FieldCount]);

    /// <summary>
    /// Struct assignment into a location that already owns a box of the same type: the value's
    /// fields are copied into this box instead of a new one being made. Fields of struct type are
    /// copied the same way, into the boxes this value owns for them.
    /// </summary>
    internal void CopyValueFrom(HotInstance source)
    {
        if (ReferenceEquals(source, this)) return;
        var from = source.Fields;
        var to = Fields;
        var structs = HotType.StructFieldSlots;
        if (structs.Length == 0)
        {
            from.AsSpan().CopyTo(to);
            return;
        }
        for (int i = 0; i < to.Length; i++)
        {
            if (Array.IndexOf(structs, i) < 0) { to[i] = from[i]; continue; }
            to[i].I = from[i].I;
            to[i].R = Execution.ValueOps.CloneInto(from[i].R, to[i].R);
        }
    }

    /// <summary>Boxed hot enums print their constant name, like host enums.</summary>
    public override string ToString()
    {
        if (HotDispatch.TryObjectOverride(this, HotDispatch.ObjectToString, [], out var r)) return (string)r!;
        return HotDispatch.DefaultToString(this);
    }

    public override bool Equals(object? obj)
    {
        if (HotDispatch.TryObjectOverride(this, HotDispatch.ObjectEquals, [obj], out var r)) return (bool)r!;
        return HotDispatch.DefaultEquals(this, obj);
    }

    public override int GetHashCode()
    {
        if (HotDispatch.TryObjectOverride(this, HotDispatch.ObjectGetHashCode, [], out var r)) return (int)r!;
        return HotDispatch.DefaultGetHashCode(this);
    }

    /// <summary>
    /// Every hot instance answers to IDisposable for the host (one host class carries every hot type),
    /// so host code that disposes whatever it can (a foreach over a non-generic enumerator) reaches
    /// here for hot types without a Dispose: for them disposing does nothing, as it would not happen natively.
    /// </summary>
    void IDisposable.Dispose()
    {
        if (!HotType.IsAssignableTo(s_disposable)) return;
        HotDispatch.CallInterface(this, typeof(IDisposable), nameof(IDisposable.Dispose), []);
    }

    private static readonly TypeSystem.RType s_disposable = TypeSystem.RType.FromHost(typeof(IDisposable));
    IEnumerator IEnumerable.GetEnumerator() => (IEnumerator)HotDispatch.ToHost(HotDispatch.CallInterface(this, typeof(IEnumerable), nameof(IEnumerable.GetEnumerator), []), typeof(IEnumerator))!;
    bool IEnumerator.MoveNext() => (bool)HotDispatch.CallInterface(this, typeof(IEnumerator), nameof(IEnumerator.MoveNext), [])!;
    void IEnumerator.Reset() => HotDispatch.CallInterface(this, typeof(IEnumerator), nameof(IEnumerator.Reset), []);
    object? IEnumerator.Current => HotDispatch.CallInterface(this, typeof(IEnumerator), "get_Current", []);
    int IComparer.Compare(object? x, object? y) => (int)HotDispatch.CallInterface(this, typeof(IComparer), nameof(IComparer.Compare), [x, y])!;
    bool IEqualityComparer.Equals(object? x, object? y) => (bool)HotDispatch.CallInterface(this, typeof(IEqualityComparer), nameof(IEqualityComparer.Equals), [x, y])!;
    int IEqualityComparer.GetHashCode(object obj) => (int)HotDispatch.CallInterface(this, typeof(IEqualityComparer), nameof(IEqualityComparer.GetHashCode), [obj])!;
    int IComparable.CompareTo(object? obj)
    {
        // Host sorting asks for the non-generic interface; a hot type usually implements only IComparable<T>.
        var generic = typeof(IComparable<object>).GetMethod(nameof(IComparable.CompareTo))!;
        if (HotType.FindImplementation(typeof(IComparable).GetMethod(nameof(IComparable.CompareTo))!) is null && HotType.FindImplementation(generic) is { } impl)
            return (int)HotType.Domain.Executor.InvokeBoxed(impl, this, [obj])!;
        return (int)HotDispatch.CallInterface(this, typeof(IComparable), nameof(IComparable.CompareTo), [obj])!;
    }
}

/// <summary>An object of a hot type that derives from <see cref="System.Exception"/>.</summary>
internal sealed class HotException : Exception, IHotObject
{
    public HotException(HotType type, Slot[] fields)
    {
        HotType = type;
        Fields = fields;
    }

    public HotType HotType { get; }
    public Slot[] Fields { get; }
    internal string? HotStackTrace { get; set; }
    internal string? BaseMessage => base.Message;

    public override string Message
        => HotDispatch.TryObjectOverride(this, HotDispatch.ExceptionMessage, [], out var r) ? (string)r! : base.Message;

    public override string? StackTrace => HotStackTrace ?? base.StackTrace;

    public override string ToString()
        => HotDispatch.TryObjectOverride(this, HotDispatch.ObjectToString, [], out var r) ? (string)r! : BaseToString();

    internal string BaseToString()
    {
        var s = HotType.ReflectionFullName;
        var msg = Message;
        if (!string.IsNullOrEmpty(msg)) s += ": " + msg;
        if (InnerException is not null) s += " ---> " + InnerException + Environment.NewLine + "   --- End of inner exception stack trace ---";
        if (StackTrace is { } st) s += Environment.NewLine + st;
        return s;
    }

    public override bool Equals(object? obj)
        => HotDispatch.TryObjectOverride(this, HotDispatch.ObjectEquals, [obj], out var r) ? (bool)r! : ReferenceEquals(this, obj);

    public override int GetHashCode()
        => HotDispatch.TryObjectOverride(this, HotDispatch.ObjectGetHashCode, [], out var r) ? (int)r! : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

/// <summary>An object of a hot type: its type, its field values and a settable host-side link.</summary>
/// <remarks>Sealed so the executor's type tests on it are one compare.</remarks>
public sealed partial class HotInstance
{
    internal HotInstance(HotType type, Slot[] fields)
    {
        HotType = type;
        Fields = fields;
    }

    public HotType Type => HotType;

    /// <summary>The host object that represents this instance (an adaptor component), if any.</summary>
    public object? HostLink { get; set; }
}