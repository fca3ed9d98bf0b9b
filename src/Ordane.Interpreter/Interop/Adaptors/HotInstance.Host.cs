using System.Collections;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter;

/// <summary>
/// What host code sees of a hot instance: the object members and the host interfaces every hot
/// instance answers to, each dispatched to the hot type's own implementation when it has one.
/// </summary>
public partial class HotInstance : IDisposable, IEnumerable, IEnumerator, IComparable, IComparer, IEqualityComparer, IFormattable
{
    /// <summary>Formatting with a format string: hot enums format like host enums, others use their own IFormattable or ToString.</summary>
    string IFormattable.ToString(string? format, IFormatProvider? formatProvider)
    {
        if (HotType.IsEnum) return HotDispatch.FormatEnum(HotType, Fields[0].I, format);
        if (HotDispatch.TryFormattable(this, format, formatProvider, out var text)) return text ?? "";
        return ToString();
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

    /// <summary>Boxed hot enums print their constant name, like host enums.</summary>
    public override string ToString()
    {
        if (HotDispatch.TryObjectOverride(this, HotDispatch.ObjectToString, [], out var r)) return (string)r!;
        // A hot class below a host class inherits that class's ToString (a StringWriter's text),
        // which its host face runs. An adaptor that itself asks the instance lands back here once.
        if (HostLink is IHotAdaptor face && !ReferenceEquals(face, this) && HotType.HostBase != typeof(object) && !ReferenceEquals(t_faceToString, this))
        {
            var outer = t_faceToString;
            t_faceToString = this;
            try
            {
                return face.ToString() ?? "";
            }
            finally
            {
                t_faceToString = outer;
            }
        }
        return HotDispatch.DefaultToString(this);
    }

    [ThreadStatic]
    private static HotInstance? t_faceToString;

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