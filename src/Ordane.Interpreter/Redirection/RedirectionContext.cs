using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Redirection;

/// <summary>
/// One redirected call, seen by its handler: the arguments as they lie on the interpreter's stack
/// and the place its result goes. Arguments are numbered from 0 with the instance first for
/// instance methods (for a constructing call there is no instance: argument 0 is the first
/// constructor parameter). Typed reads and results move primitives and registered value types
/// without boxing.
/// <para>
/// The result is written where the first argument lies, so read every argument before calling a
/// <c>Return…</c> method. The context is valid only while the handler runs.
/// </para>
/// </summary>
public readonly ref struct RedirectionContext
{
    private readonly Slot[] _slots;
    private readonly int _pos;
    private readonly RedirectCall _site;
    private readonly ref CallState _state;

    internal RedirectionContext(Slot[] slots, int pos, RedirectCall site, ref CallState state)
    {
        _slots = slots;
        _pos = pos;
        _site = site;
        _state = ref state;
    }

    /// <summary>The domain running the calling hot code.</summary>
    public InterpreterDomain Domain => _site.Domain;

    /// <summary>The host method called, with its generic arguments as hot code gave them.</summary>
    public RedirectedMethod Method => _site.Method;

    /// <summary>True when the call creates a new object (<c>newobj</c>); the handler must return it.</summary>
    public bool IsConstructing => _site.Constructs;

    /// <summary>True when argument 0 is the instance the method is called on.</summary>
    public bool HasInstance => _site.HasInstance;

    /// <summary>Number of arguments, the instance included.</summary>
    public int ArgumentCount => _site.ArgTypes.Length;

    /// <summary>Whether a result was already left for this call.</summary>
    public bool HasReturned => _state.Returned;

    // ---- arguments ------------------------------------------------------------------------

    /// <summary>An int-like argument (int, uint, short, ushort, byte, sbyte, char, bool or an enum over one of them), as its 32 bits.</summary>
    /// <exception cref="InvalidCastException">The argument is not of an int-like type.</exception>
    public int GetInt32(int index)
    {
        var v = Prim(index, out var t);
        if (t.Kind != SlotKind.I4) throw Mismatch(index, t, "an int");
        return (int)v.I;
    }

    /// <summary>A long-like argument (long, ulong, nint, nuint or an enum over them); int-like arguments widen.</summary>
    public long GetInt64(int index)
    {
        var v = Prim(index, out var t);
        if (t.Kind is not (SlotKind.I8 or SlotKind.I4)) throw Mismatch(index, t, "a long");
        return t.Prim is TypeSystem.Prim.U4 ? (uint)v.I : v.I;
    }

    /// <summary>A float argument.</summary>
    public float GetSingle(int index)
    {
        var v = Prim(index, out var t);
        if (t.Kind != SlotKind.R4) throw Mismatch(index, t, "a float");
        return v.F;
    }

    /// <summary>A double argument; float arguments widen.</summary>
    public double GetDouble(int index)
    {
        var v = Prim(index, out var t);
        return t.Kind switch
        {
            SlotKind.R8 => v.D,
            SlotKind.R4 => v.F,
            _ => throw Mismatch(index, t, "a double"),
        };
    }

    /// <summary>A bool argument.</summary>
    public bool GetBoolean(int index)
    {
        var v = Prim(index, out var t);
        if (t.Kind != SlotKind.I4) throw Mismatch(index, t, "a bool");
        return v.I != 0;
    }

    /// <summary>
    /// Any argument as an object: references as they are (hot objects as <see cref="HotInstance"/>),
    /// primitives and enums boxed, value types as a boxed copy, and a by-reference argument as the
    /// value it points at (copied the same way). Allocates for value types; prefer the typed reads.
    /// </summary>
    public object? GetObject(int index)
    {
        ref var s = ref Arg(index, out var t);
        if (t.Kind == SlotKind.Ptr)
        {
            if (s.R is null) return null;
            var tmp = default(Slot);
            var elem = t.Element ?? RType.Object;
            PointerOps.Load(ref s, ref tmp, elem);
            return ToObject(ref tmp, elem);
        }
        return ToObject(ref s, t);
    }

    /// <summary>A string argument.</summary>
    /// <exception cref="InvalidCastException">The argument is not a string.</exception>
    public string? GetString(int index)
    {
        ref var s = ref Arg(index, out var t);
        if (t.Kind == SlotKind.Ref && s.R is null or string) return Unsafe.As<string?>(s.R);
        var o = GetObject(index);
        if (o is null or string) return Unsafe.As<string?>(o);
        throw NotA(index, o, "a string");
    }

    /// <summary>
    /// A reference argument as host type <typeparamref name="T"/>. A hot object handed where a host
    /// class or interface is expected comes as its adaptor, as it would to the host method itself.
    /// </summary>
    /// <exception cref="InvalidCastException">The argument is not a <typeparamref name="T"/>.</exception>
    public T? GetReference<T>(int index) where T : class
    {
        // The usual case first: a reference of that type in its slot.
        var types = _site.ArgTypes;
        if ((uint)index < (uint)types.Length && !_state.Returned && types[index].Kind == SlotKind.Ref && _slots[_pos + index].R is T r) return r;
        var o = GetObject(index);
        if (o is null or T) return (T?)o;
        if (o is IHotObject && typeof(T) != typeof(object)) o = Adaptors.Wrap(o, typeof(T));
        return o as T ?? throw NotA(index, o, "a " + typeof(T).FullName);
    }

    /// <summary>
    /// A value-type argument (a host struct, a nullable, a primitive or an enum), copied out of the
    /// interpreter's stack without boxing. A by-reference argument gives the value it points at.
    /// </summary>
    /// <exception cref="InvalidCastException">The argument is not a <typeparamref name="T"/>.</exception>
    public T GetValue<T>(int index)
    {
        // The usual cases, small enough to be inlined into a handler: a struct by value, or the
        // instance behind a pointer into a slot array (a local, an argument, a field of a hot object).
        var types = _site.ArgTypes;
        if (typeof(T).IsValueType && (uint)index < (uint)types.Length && !_state.Returned)
        {
            var t = types[index];
            ref var arg = ref _slots[_pos + index];
            if (t.Kind == SlotKind.Struct && arg.R is T v) return v;
            if (t.Kind == SlotKind.Ptr && t.Element?.Kind == SlotKind.Struct && arg.R is Slot[] container && container[arg.I].R is T p) return p;
        }
        return GetOtherValue<T>(index);
    }

    private T GetOtherValue<T>(int index)
    {
        if (!typeof(T).IsValueType) throw new ArgumentException($"{typeof(T).FullName} is not a value type; read it with GetReference or GetObject.");
        ref var s = ref Arg(index, out var t);
        if (t.Kind == SlotKind.Ptr)
        {
            var elem = t.Element ?? RType.Object;
            if (elem.Kind == SlotKind.Struct)
            {
                if (s.R is Slot[] container) return Unbox<T>(container[s.I].R, index, elem);
                var tmp = default(Slot);
                PointerOps.Load(ref s, ref tmp, elem);
                return Unbox<T>(tmp.R, index, elem);
            }
            var p = default(Slot);
            PointerOps.Load(ref s, ref p, elem);
            return FromPrimSlot<T>(ref p, elem, index);
        }
        if (t.Kind == SlotKind.Struct) return Unbox<T>(s.R, index, t);
        if (t.Kind is SlotKind.Ref && s.R is T boxed) return boxed;
        return FromPrimSlot<T>(ref s, t, index);
    }

    // ---- results -------------------------------------------------------------------------

    /// <summary>Leaves an int-like result (narrowed to the method's declared int-like type, widened for a long one).</summary>
    public void ReturnInt32(int value)
    {
        var t = ResultSlotType("an int");
        ref var r = ref Result();
        r.R = null;
        switch (t.Kind)
        {
            case SlotKind.I4: r.I = Narrow(value, t.Prim); break;
            case SlotKind.I8: r.I = t.Prim is TypeSystem.Prim.U8 or TypeSystem.Prim.U ? (uint)value : value; break;
            default: throw ResultMismatch(t, "an int");
        }
        Done();
    }

    /// <summary>Leaves a long-like result.</summary>
    public void ReturnInt64(long value)
    {
        var t = ResultSlotType("a long");
        ref var r = ref Result();
        r.R = null;
        switch (t.Kind)
        {
            case SlotKind.I8: r.I = value; break;
            case SlotKind.I4: r.I = Narrow(value, t.Prim); break;
            default: throw ResultMismatch(t, "a long");
        }
        Done();
    }

    /// <summary>Leaves a float result (widened when the method returns double).</summary>
    public void ReturnSingle(float value)
    {
        var t = ResultSlotType("a float");
        ref var r = ref Result();
        r.R = null;
        r.I = 0;
        switch (t.Kind)
        {
            case SlotKind.R4: r.F = value; break;
            case SlotKind.R8: r.D = value; break;
            default: throw ResultMismatch(t, "a float");
        }
        Done();
    }

    /// <summary>Leaves a double result.</summary>
    public void ReturnDouble(double value)
    {
        var t = ResultSlotType("a double");
        if (t.Kind != SlotKind.R8) throw ResultMismatch(t, "a double");
        ref var r = ref Result();
        r.R = null;
        r.D = value;
        Done();
    }

    /// <summary>Leaves a bool result.</summary>
    public void ReturnBoolean(bool value)
    {
        var t = ResultSlotType("a bool");
        if (t.Kind != SlotKind.I4) throw ResultMismatch(t, "a bool");
        ref var r = ref Result();
        r.R = null;
        r.I = value ? 1 : 0;
        Done();
    }

    /// <summary>
    /// Leaves any result given as an object: converted to the method's declared type as a host
    /// method's return value would be (a boxed number unboxed, an adaptor replaced by its hot
    /// object, a value-type box copied so the caller never shares it with the handler).
    /// </summary>
    public void ReturnObject(object? value)
    {
        var t = ResultSlotType("an object");
        if (t.Kind == SlotKind.Ref && value is null or string)
        {
            // Nothing to convert: spares strings the adaptor test every other object needs.
            ref var r = ref Result();
            r.I = 0;
            r.R = value;
            Done();
            return;
        }
        if (t.Kind == SlotKind.Struct && value is not null && value.GetType().IsValueType) value = RuntimeHelpers.GetObjectValue(value);
        else if (t.Kind == SlotKind.Struct && value is HotInstance { HotType.IsValueType: true } hv) value = hv.CloneValue();
        SlotConvert.FromHost(value, ref Result(), t);
        Done();
    }

    /// <summary>
    /// Leaves a value-type result (a host struct, a nullable, a primitive or an enum) without
    /// boxing where the declared result type is that same value type. A method declared to
    /// return <see cref="object"/> or an interface gets the value boxed.
    /// </summary>
    public void ReturnValue<T>(in T value)
    {
        // The usual case, small enough to be inlined into a handler: a host struct result of its own type.
        var rt = _site.Result;
        if (typeof(T).IsValueType && !typeof(T).IsPrimitive && rt.Kind == SlotKind.Struct && !_state.Returned && rt.HostType == typeof(T))
        {
            ref var slot = ref Result();
            if (_site.ReuseFirstArgument && slot.R?.GetType() == typeof(T)) ValueSlots.InBox<T>(slot.R) = value;
            else if (!_site.Placed || !BoundReaders.TryPlace(_site, _slots, _pos, in value)) ValueSlots.Write(ref slot, in value);
            Done();
            return;
        }
        ReturnOtherValue(in value);
    }

    private void ReturnOtherValue<T>(in T value)
    {
        if (!typeof(T).IsValueType) throw new ArgumentException($"{typeof(T).FullName} is not a value type; leave it with ReturnObject.");
        var t = ResultSlotType(TypeName<T>.Value);
        ref var r = ref Result();
        switch (t.Kind)
        {
            case SlotKind.Struct:
                if (t.HostType != typeof(T) && !(t.IsNullable && t.Element?.HostType == typeof(T)))
                    throw ResultMismatch(t, "a " + typeof(T).FullName);
                if (_site.ReuseFirstArgument && r.R?.GetType() == typeof(T)) ValueSlots.InBox<T>(r.R) = value;
                else if (!_site.Placed || !BoundReaders.TryPlace(_site, _slots, _pos, in value)) ValueSlots.Write(ref r, in value);
                break;
            case SlotKind.Ref:
                r.I = 0;
                r.R = value;
                break;
            default:
                WritePrim(ref r, t, in value);
                break;
        }
        Done();
    }

    /// <summary>
    /// Replaces the value a by-reference argument points at: a <c>ref</c> or <c>out</c> parameter,
    /// or the instance of a host struct method (argument 0), so the caller's variable changes.
    /// </summary>
    /// <exception cref="InvalidOperationException">The argument is not passed by reference.</exception>
    public void SetByRef<T>(int index, in T value)
    {
        if (!typeof(T).IsValueType) throw new ArgumentException($"{typeof(T).FullName} is not a value type; use SetByRefObject.");
        ref var s = ref Arg(index, out var t);
        if (t.Kind == SlotKind.Ptr)
        {
            var elem = t.Element ?? RType.Object;
            if (elem.Kind == SlotKind.Struct && s.R is Slot[] container && container[s.I].R?.GetType() == typeof(T))
            {
                // The location's own box: written in place, so pointers into it stay valid.
                ValueSlots.InBox<T>(container[s.I].R!) = value;
                return;
            }
            var tmp = default(Slot);
            if (elem.Kind == SlotKind.Struct) tmp.R = value;
            else WritePrim(ref tmp, elem, in value);
            PointerOps.Store(ref s, ref tmp, elem);
            return;
        }
        // A host struct's own box, handed as the instance of a call made on the box.
        if (index == 0 && _site.HasInstance && s.R?.GetType() == typeof(T))
        {
            ValueSlots.InBox<T>(s.R) = value;
            return;
        }
        throw new InvalidOperationException($"Argument {index} of {Method} is not passed by reference.");
    }

    /// <summary>
    /// The instance of a call on a host struct, by reference where it lives (a local, a field, an
    /// array element, a box), so the member runs on it in place as it would natively: changes
    /// are seen at once, also by other threads. Where the interpreter cannot reach it in place the
    /// handler gets a copy, stored back when the handler returns.
    /// </summary>
    /// <exception cref="InvalidOperationException">The call has no instance of type <typeparamref name="T"/>.</exception>
    public ref T GetInstanceRef<T>() where T : struct
    {
        ref var s = ref Arg(0, out var t);
        if (!_site.HasInstance) throw new InvalidOperationException($"{Method} is not called on an instance.");
        if (t.Kind == SlotKind.Ptr)
        {
            switch (s.R)
            {
                case Slot[] container when container[s.I].R?.GetType() == typeof(T):
                    return ref ValueSlots.InBox<T>(container[s.I].R!);
                case Slot[] primitives when t.Element is { Kind: SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 } e && (e.HostType == typeof(T) || (typeof(T).IsEnum && e.Prim == RType.FromHost(typeof(T)).Prim)):
                    // A primitive's own bytes are the low bytes of the slot's payload; its methods never change it.
                    return ref Unsafe.As<long, T>(ref primitives[s.I].I);
                case T[] array:
                    return ref array[s.I];
                case BoxContentRef unboxed when unboxed.Box.GetType() == typeof(T):
                    // What unbox points at is the box's own data.
                    return ref ValueSlots.InBox<T>(unboxed.Box);
            }
            if (_state.Lent is null)
            {
                var copy = default(Slot);
                PointerOps.Load(ref s, ref copy, t.Element ?? RType.Object);
                if (copy.R?.GetType() != typeof(T)) throw new InvalidOperationException($"The instance of {Method} is not a {typeof(T).FullName}.");
                _state.Lent = copy.R;
                _state.LentFrom = s;
            }
            return ref ValueSlots.InBox<T>(_state.Lent);
        }
        // A reader's by-value instance may be the caller's own box: a change must stay the handler's.
        if (s.R?.GetType() == typeof(T)) return ref ValueSlots.InBox<T>(_site.ReadsOnly ? RuntimeHelpers.GetObjectValue(s.R)! : s.R);
        throw new InvalidOperationException($"The instance of {Method} is not a {typeof(T).FullName}.");
    }

    /// <summary>Replaces the object a by-reference argument points at (a <c>ref</c> or <c>out</c> parameter of reference type).</summary>
    public void SetByRefObject(int index, object? value)
    {
        ref var s = ref Arg(index, out var t);
        if (t.Kind != SlotKind.Ptr) throw new InvalidOperationException($"Argument {index} of {Method} is not passed by reference.");
        var elem = t.Element ?? RType.Object;
        var tmp = default(Slot);
        SlotConvert.FromHost(value is not null && value.GetType().IsValueType ? RuntimeHelpers.GetObjectValue(value) : value, ref tmp, elem);
        PointerOps.Store(ref s, ref tmp, elem);
    }

    // ---- plumbing ------------------------------------------------------------------------

    private ref Slot Arg(int index, out RType type)
    {
        var types = _site.ArgTypes;
        if ((uint)index >= (uint)types.Length || _state.Returned) ThrowBadArgument(index);
        type = types[index];
        return ref _slots[_pos + index];
    }

    private Slot Prim(int index, out RType type)
    {
        ref var s = ref Arg(index, out var t);
        if (t.Kind == SlotKind.Ptr)
        {
            type = t.Element ?? RType.Object;
            var v = default(Slot);
            PointerOps.Load(ref s, ref v, type);
            return v;
        }
        type = t;
        return s;
    }

    private static object? ToObject(ref Slot s, RType t) => t.Kind switch
    {
        SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 => ValueOps.Box(ref s, t),
        SlotKind.Struct => ValueOps.Clone(s.R),
        _ => s.R,
    };

    private T Unbox<T>(object? box, int index, RType t)
    {
        if (box is T v) return v;
        if (box is null && t.IsNullable) return default!;
        throw Mismatch(index, t, "a " + typeof(T).FullName);
    }

    private T FromPrimSlot<T>(ref Slot s, RType t, int index)
    {
        if (t.Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8)
        {
            var host = t.HostType;
            if (host == typeof(T) || (typeof(T).IsEnum && Enum.GetUnderlyingType(typeof(T)) == (host.IsEnum ? Enum.GetUnderlyingType(host) : host)) || (host.IsEnum && Enum.GetUnderlyingType(host) == typeof(T)))
            {
                // Slots keep narrow integers sign-extended in a little-endian 64-bit payload and
                // floats at offset 0, so the value's own bytes are the payload's low bytes.
                long bits = s.I;
                return Unsafe.As<long, T>(ref bits);
            }
        }
        throw Mismatch(index, t, "a " + typeof(T).FullName);
    }

    private void WritePrim<T>(ref Slot r, RType t, in T value)
    {
        if (Unsafe.SizeOf<T>() > 8 || !(t.HostType == typeof(T) || typeof(T).IsPrimitive || typeof(T).IsEnum))
            throw ResultMismatch(t, "a " + typeof(T).FullName);
        long bits = 0;
        Unsafe.As<long, T>(ref bits) = value;
        r.R = null;
        r.I = t.Kind switch
        {
            SlotKind.I4 => Narrow(bits, t.Prim),
            _ => bits,
        };
    }

    private static long Narrow(long v, Prim p) => p switch
    {
        TypeSystem.Prim.Bool => v != 0 ? 1 : 0,
        TypeSystem.Prim.Char or TypeSystem.Prim.U2 => (ushort)v,
        TypeSystem.Prim.I1 => (sbyte)v,
        TypeSystem.Prim.U1 => (byte)v,
        TypeSystem.Prim.I2 => (short)v,
        _ => (int)v,
    };

    private RType ResultSlotType(string what)
    {
        var t = _site.Result;
        if (t.Kind == SlotKind.Void || _state.Returned) ThrowBadResult(what);
        return t;
    }

    private ref Slot Result() => ref _slots[_pos];

    private void Done() => _state.Returned = true;

    // Failures are built out of line so the typed reads and results stay small enough to inline.
    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowBadArgument(int index)
    {
        if ((uint)index >= (uint)_site.ArgTypes.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{Method} was called with {_site.ArgTypes.Length} arguments.");
        throw new InvalidOperationException($"Argument {index} of {Method} was read after the result was left: the result overwrites the arguments, so read them first.");
    }

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowBadResult(string what)
    {
        if (_site.Result.Kind == SlotKind.Void) throw new InvalidOperationException($"{Method} returns nothing; its redirection cannot leave {what}.");
        throw new InvalidOperationException($"The redirection of {Method} left its result twice.");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private InvalidCastException NotA(int index, object o, string wanted)
        => new($"Argument {index} of {Method} is a {ValueOps.TypeName(o)}, not {wanted}.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private InvalidCastException Mismatch(int index, RType t, string wanted)
        => new($"Argument {index} of {Method} is a {t.Name}, not {wanted}.");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private InvalidCastException ResultMismatch(RType t, string given)
        => new($"{Method} returns {t.Name}; its redirection cannot leave {given}.");
}

/// <summary>
/// A type's name, looked up once: the result checks name the type only when they fail, but the
/// name is their argument, and a native image decodes it from metadata on every call.
/// </summary>
internal static class TypeName<T>
{
    public static readonly string Value = typeof(T).Name;
}