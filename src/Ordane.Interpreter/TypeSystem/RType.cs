using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>How a value of a type is held in a <see cref="Slot"/>.</summary>
internal enum SlotKind : byte
{
    Void,
    I4,
    I8,
    R4,
    R8,
    Ref,
    /// <summary>A value type held as an owned box in <see cref="Slot.R"/>: copied on every load.</summary>
    Struct,
    Ptr,
}

/// <summary>The primitive a slot value stands for, used to box and unbox it exactly.</summary>
internal enum Prim : byte
{
    None, Bool, Char, I1, U1, I2, U2, I4, U4, I8, U8, I, U, R4, R8,
}

/// <summary>
/// A fully resolved type as the interpreter sees it: either a host type or a hot type (possibly
/// an instantiation), plus arrays, byrefs and pointers of those. Instances are cached so reference
/// equality is type identity.
/// </summary>
internal sealed class RType
{
    private static readonly ConcurrentDictionary<Type, RType> HostCache = new();

    /// <summary>The host type that stands for this one in host generics, arrays and reflection calls.</summary>
    public Type HostType { get; private set; }
    public HotType? Hot { get; }
    public SlotKind Kind { get; private set; }
    public Prim Prim { get; private set; }
    public RType? Element { get; private set; }
    /// <summary>0: not an array; 1 with <see cref="IsSzArray"/>: a vector; otherwise the rank.</summary>
    public int Rank { get; private set; }
    public bool IsSzArray { get; private set; }
    public bool IsByRef { get; private set; }
    public bool IsPointer { get; private set; }
    public bool IsNullable { get; private set; }
    /// <summary>A host type that cannot live in a box (spans, interpolation handlers): handled by hand.</summary>
    public bool IsByRefLike { get; private set; }
    /// <summary>Generic parameter placeholder (only in open definitions, never executed).</summary>
    public int GenericParam { get; private set; } = -1;
    public bool IsMethodGenericParam { get; private set; }

    private RType? _arrayType, _byRefType, _pointerType;
    private readonly string? _name;

    private RType(Type host, HotType? hot, string? name = null)
    {
        HostType = host;
        Hot = hot;
        _name = name;
    }

    public bool IsHot => Hot is not null;
    public bool IsValueType => Kind is SlotKind.I4 or SlotKind.I8 or SlotKind.R4 or SlotKind.R8 or SlotKind.Struct
        || (Hot is not null && Hot.IsValueType) || (Hot is null && HostType.IsValueType && !IsByRef && !IsPointer);
    public bool IsHotStruct => Hot is not null && Hot.IsValueType && !Hot.IsEnum;
    public bool IsHostStruct => Hot is null && Kind == SlotKind.Struct && !IsNullable;
    public bool IsArray => Rank > 0;
    public bool IsInterface => Hot?.IsInterface ?? HostType.IsInterface;

    public string Name => _name ?? Hot?.FullName ?? HostType.FullName ?? HostType.Name;
    public override string ToString() => Name;

    public static RType Void { get; } = FromHost(typeof(void));
    public static RType Object { get; } = FromHost(typeof(object));
    public static RType String { get; } = FromHost(typeof(string));
    public static RType Int32 { get; } = FromHost(typeof(int));
    public static RType Int64 { get; } = FromHost(typeof(long));
    public static RType IntPtr { get; } = FromHost(typeof(nint));
    public static RType Float { get; } = FromHost(typeof(float));
    public static RType Double { get; } = FromHost(typeof(double));
    public static RType Boolean { get; } = FromHost(typeof(bool));

    private static readonly RType[] TypeParams = CreateParams(false);
    private static readonly RType[] MethodParams = CreateParams(true);

    private static RType[] CreateParams(bool method)
    {
        var a = new RType[64];
        for (int i = 0; i < a.Length; i++)
            a[i] = new RType(typeof(object), null, (method ? "!!" : "!") + i) { Kind = SlotKind.Ref, GenericParam = i, IsMethodGenericParam = method };
        return a;
    }

    public static RType Placeholder(int index, bool method)
    {
        var a = method ? MethodParams : TypeParams;
        if ((uint)index >= (uint)a.Length)
            throw new BadImageFormatException($"Generic parameter index {index} is out of range.");
        return a[index];
    }

    public static RType FromHost(Type t) => HostCache.TryGetValue(t, out var r) ? r : HostCache.GetOrAdd(t, Create);

    private static RType Create(Type t)
    {
        if (t.IsByRef)
            return FromHost(t.GetElementType()!).ByRefType;
        if (t.IsPointer)
            return FromHost(t.GetElementType()!).PointerType;
        if (t.IsArray)
        {
            var e = FromHost(t.GetElementType()!);
            return t.IsSZArray ? e.ArrayType : e.MakeMdArray(t.GetArrayRank());
        }
        var r = new RType(t, null);
        r.Classify();
        return r;
    }

    private void Classify()
    {
        var t = HostType;
        if (t == typeof(void)) { Kind = SlotKind.Void; return; }
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        (Kind, Prim) = Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => (SlotKind.I4, Prim.Bool),
            TypeCode.Char => (SlotKind.I4, Prim.Char),
            TypeCode.SByte => (SlotKind.I4, Prim.I1),
            TypeCode.Byte => (SlotKind.I4, Prim.U1),
            TypeCode.Int16 => (SlotKind.I4, Prim.I2),
            TypeCode.UInt16 => (SlotKind.I4, Prim.U2),
            TypeCode.Int32 => (SlotKind.I4, Prim.I4),
            TypeCode.UInt32 => (SlotKind.I4, Prim.U4),
            TypeCode.Int64 => (SlotKind.I8, Prim.I8),
            TypeCode.UInt64 => (SlotKind.I8, Prim.U8),
            TypeCode.Single => (SlotKind.R4, Prim.R4),
            TypeCode.Double => (SlotKind.R8, Prim.R8),
            _ => (SlotKind.Ref, Prim.None),
        };
        if (Prim != Prim.None) return;
        if (t == typeof(nint)) { Kind = SlotKind.I8; Prim = Prim.I; return; }
        if (t == typeof(nuint)) { Kind = SlotKind.I8; Prim = Prim.U; return; }
        if (t.IsValueType)
        {
            Kind = SlotKind.Struct;
            var under = Nullable.GetUnderlyingType(t);
            IsNullable = under is not null;
            if (under is not null) Element = FromHost(under);
            IsByRefLike = t.IsByRefLike;
        }
    }

    /// <summary>A hot type's own descriptor (called once per hot type by <see cref="HotType"/>).</summary>
    public static RType ForHot(HotType hot, Type host, SlotKind kind, Prim prim)
        => new(host, hot) { Kind = kind, Prim = prim };

    public RType ArrayType
    {
        [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
        get
        {
            if (_arrayType is not null) return _arrayType;
            var host = HostType == typeof(void) || IsByRefLike ? typeof(object) : HostType;
            var a = new RType(host.MakeArrayType(), null, Name + "[]") { Kind = SlotKind.Ref, Element = this, Rank = 1, IsSzArray = true };
            return Interlocked.CompareExchange(ref _arrayType, a, null) ?? a;
        }
    }

    private ConcurrentDictionary<int, RType>? _mdArrays;

    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public RType MakeMdArray(int rank)
    {
        _mdArrays ??= new ConcurrentDictionary<int, RType>();
        return _mdArrays.GetOrAdd(rank, r => new RType(HostType.MakeArrayType(r), null, Name + "[" + new string(',', r - 1) + "]") { Kind = SlotKind.Ref, Element = this, Rank = r });
    }

    public RType ByRefType
    {
        get
        {
            if (_byRefType is not null) return _byRefType;
            var host = HostType == typeof(void) || IsByRef ? typeof(object) : HostType;
            var a = new RType(host.MakeByRefType(), null, Name + "&") { Kind = SlotKind.Ptr, Element = this, IsByRef = true };
            return Interlocked.CompareExchange(ref _byRefType, a, null) ?? a;
        }
    }

    public RType PointerType
    {
        get
        {
            if (_pointerType is not null) return _pointerType;
            var a = new RType(typeof(nint), null, Name + "*") { Kind = SlotKind.Ptr, Element = this, IsPointer = true };
            return Interlocked.CompareExchange(ref _pointerType, a, null) ?? a;
        }
    }

    private int _hostInlineLength = -1;

    /// <summary>
    /// Length of a host inline array struct (the runtime's InlineArrayN types the compiler uses for
    /// params spans), or 0. Hot code keeps such a buffer as a slot array, one slot per element.
    /// </summary>
    public int HostInlineLength
    {
        get
        {
            if (_hostInlineLength >= 0) return _hostInlineLength;
            int n = 0;
            if (Hot is null && Kind == SlotKind.Struct && HostType.GetCustomAttributes(typeof(System.Runtime.CompilerServices.InlineArrayAttribute), false) is [System.Runtime.CompilerServices.InlineArrayAttribute a]) n = a.Length;
            return _hostInlineLength = n;
        }
    }

    private RType? _nullableOfHot;

    /// <summary>Nullable of a hot value type: held as the boxed value or null, like the runtime boxes nullables.</summary>
    public RType NullableOfHot
    {
        get
        {
            if (_nullableOfHot is not null) return _nullableOfHot;
            var a = new RType(typeof(object), null, "System.Nullable`1[" + Name + "]") { Kind = SlotKind.Struct, IsNullable = true, Element = this };
            return Interlocked.CompareExchange(ref _nullableOfHot, a, null) ?? a;
        }
    }

    /// <summary>Whether a value of this type stored in a slot needs a fresh default box.</summary>
    public bool NeedsDefaultBox => Kind == SlotKind.Struct && !IsNullable;

    /// <summary>A fresh default value box, made by the domain's default-instance creator for this host type when one is registered.</summary>
    public object? CreateDefaultBox(InterpreterDomain domain)
        => Hot is null && domain.HasDefaultCreators && Kind == SlotKind.Struct && !IsNullable ? domain.CreateDefault(this) : CreateDefaultBox();

    /// <summary>A fresh default value box for a struct-kind type (hot struct or host struct), else null.</summary>
    public object? CreateDefaultBox()
    {
        if (Kind != SlotKind.Struct || IsNullable) return null;
        if (Hot is not null) return Hot.CreateDefaultValue();
        if (IsByRefLike) return null;
        if (HostInlineLength > 0) return new Slot[HostInlineLength];
        // Boxed from zeroed memory rather than made by GetUninitializedObject, which in a native
        // image looks the type's class constructor up through the type loader on every call (a
        // fifth of a frame of vector-heavy hot code); a zeroed local does not run it either.
        int size = _boxSize != 0 ? _boxSize : (_boxSize = System.Runtime.CompilerServices.RuntimeHelpers.SizeOf(HostType.TypeHandle));
        return System.Runtime.CompilerServices.RuntimeHelpers.Box(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(ZeroedBytes(size)), HostType.TypeHandle);
    }

    private int _boxSize;
    private static byte[] s_zeroes = new byte[256];

    /// <summary>A zeroed buffer of at least <paramref name="size"/> bytes, shared and never written.</summary>
    private static byte[] ZeroedBytes(int size)
    {
        var z = s_zeroes;
        if (z.Length >= size) return z;
        z = new byte[Math.Max(size, z.Length * 2)];
        s_zeroes = z;
        return z;
    }
}