using System.Reflection;
using System.Reflection.Metadata;

using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter;

/// <summary>Base type, fields, method tables and interface maps, built once on first use.</summary>
public sealed partial class HotType
{
    private readonly object _layoutLock = new();
    private volatile bool _laidOut;
    private bool _layingOut;
    private bool _instanceFieldsPlaced;
    private volatile bool _nestingChecked;
    private RType? _baseType;
    private RType[] _interfaces = [];
    private HotField[] _instanceFields = [];
    private HotField[] _staticFields = [];
    private HotMethod[] _methods = [];
    private HotMethod?[] _vtable = [];
    private int _fieldCount;
    private Slot[] _statics = [];
    private readonly Dictionary<object, HotMethod?> _dispatch = new(ReferenceEqualityComparer.Instance);

    internal RType? BaseType { get { EnsureLayout(); return _baseType; } }
    internal RType[] Interfaces { get { EnsureLayout(); return _interfaces; } }
    internal HotField[] InstanceFields { get { EnsureLayout(); return _instanceFields; } }
    internal HotField[] StaticFields { get { EnsureLayout(); return _staticFields; } }
    internal HotMethod[] Methods { get { EnsureLayout(); return _methods; } }
    internal HotMethod?[] VTable { get { EnsureLayout(); return _vtable; } }
    internal int FieldCount { get { EnsureLayout(); return _fieldCount; } }
    internal Slot[] Statics { get { EnsureLayout(); return _statics; } }
    internal GenericContext Context => new(TypeArgs, []);
    internal Type LaidOutHostBase { get { EnsureLayout(); return HostBase; } }

    /// <summary>
    /// Inlined into the getters above, which the executor reads on every virtual call, static
    /// field access and allocation: the laid-out case is one flag test.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void EnsureLayout()
    {
        if (!_laidOut) LayOut();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void LayOut()
    {
        lock (_layoutLock)
        {
            if (_laidOut) return;
            if (_layingOut)
            {
                // Re-entered on this thread. Once the instance fields are placed that is sound: a
                // value type's static field of its own type needs only the field count for its box.
                // Before that, the type's own base or fields need it laid out: a cycle the runtime
                // refuses to load as well.
                if (_instanceFieldsPlaced) return;
                throw new TypeLoadException($"The layout of {ReflectionFullName} depends on itself (through its base type or interfaces).");
            }
            _layingOut = true;
            try
            {
                BuildLayout();
                _laidOut = true;
            }
            finally
            {
                _layingOut = false;
            }
        }
    }

    private void BuildLayout()
    {
        var reader = Module.Reader;
        var td = reader.GetTypeDefinition(Handle);
        var ctx = Context;
        if (!td.BaseType.IsNil)
        {
            _baseType = Module.ResolveType(td.BaseType, ctx);
            // The base's host class is known only once the base is laid out; the fields below
            // lay it out anyway, and a derived type may be reached before its base.
            if (_baseType.Hot is { } hb) HostBase = hb.LaidOutHostBase;
            else if (_baseType.HostType != typeof(ValueType) && _baseType.HostType != typeof(Enum) && _baseType.HostType != typeof(MulticastDelegate))
                HostBase = _baseType.HostType;
        }
        var baseHot = _baseType?.Hot;

        var ifaces = new List<RType>();
        if (baseHot is not null) ifaces.AddRange(baseHot.Interfaces);
        foreach (var ih in td.GetInterfaceImplementations())
        {
            var it = Module.ResolveType(reader.GetInterfaceImplementation(ih).Interface, ctx);
            if (!ifaces.Contains(it)) ifaces.Add(it);
            if (it.Hot is { } hi)
                foreach (var sub in hi.Interfaces)
                    if (!ifaces.Contains(sub)) ifaces.Add(sub);
        }
        _interfaces = ifaces.ToArray();

        var inst = new List<HotField>();
        var stat = new List<HotField>();
        int index = baseHot?.FieldCount ?? 0;
        if (baseHot is not null) inst.AddRange(baseHot.InstanceFields);
        int sindex = 0;
        foreach (var fh in td.GetFields())
        {
            var fd = reader.GetFieldDefinition(fh);
            var ft = fd.DecodeSignature(Module.Types, ctx);
            bool isStatic = (fd.Attributes & FieldAttributes.Static) != 0;
            if (isStatic && (fd.Attributes & FieldAttributes.Literal) != 0) continue;
            var f = new HotField(this, fh, reader.GetString(fd.Name), ft, isStatic, isStatic ? sindex++ : index++, fd)
            {
                IsThreadStatic = isStatic && fd.GetCustomAttributes().Any(ca => Module.GetAttributeTypeName(ca) == "System.ThreadStaticAttribute"),
            };
            (isStatic ? stat : inst).Add(f);
        }
        if (InlineArrayLength > 1 && inst.Count == 1)
        {
            // An inline array keeps one slot per element; the declared field is element 0.
            index = InlineArrayLength;
        }
        _instanceFields = inst.ToArray();
        _staticFields = stat.ToArray();
        _fieldCount = index;
        _instanceFieldsPlaced = true;
        _statics = new Slot[sindex];
        foreach (var f in stat)
            _statics[f.Index].R = f.FieldType.CreateDefaultBox();

        var methods = new List<HotMethod>();
        foreach (var mh in td.GetMethods())
            methods.Add(new HotMethod(this, mh, []));
        _methods = methods.ToArray();

        var vt = new List<HotMethod?>(baseHot?.VTable ?? []);
        foreach (var m in _methods)
        {
            if (!m.IsVirtual) continue;
            int slot = -1;
            if (!m.IsNewSlot && baseHot is not null)
            {
                for (int i = vt.Count - 1; i >= 0; i--)
                {
                    var b = vt[i];
                    if (b is not null && b.Name == m.Name && b.SignatureKey == m.SignatureKey) { slot = b.VTableSlot; break; }
                }
            }
            if (slot < 0) { slot = vt.Count; vt.Add(m); }
            else vt[slot] = m;
            m.VTableSlot = slot;
        }
        // Explicit overrides of class methods (rare in C#: covariant returns) replace the named slot.
        foreach (var (decl, body) in Module.GetMethodImpls(Handle, ctx, _methods))
        {
            if (decl is HotMethod hd && hd.VTableSlot >= 0 && !hd.DeclaringType.IsInterface && hd.VTableSlot < vt.Count)
                vt[hd.VTableSlot] = body;
        }
        _vtable = vt.ToArray();
    }

    private ThreadLocal<Slot[]>? _threadStatics;

    /// <summary>This thread's copy of the type's [ThreadStatic] fields (indexed like <see cref="Statics"/>).</summary>
    internal Slot[] ThreadStatics
    {
        get
        {
            var tl = _threadStatics;
            if (tl is null)
            {
                var fresh = new ThreadLocal<Slot[]>(() =>
                {
                    // Runs once per thread, on its first access. The array spans all statics so
                    // that a field's index works in both arrays; entries of ordinary statics are
                    // left at their default.
                    var a = new Slot[Statics.Length];
                    foreach (var f in StaticFields)
                        if (f.IsThreadStatic) a[f.Index].R = f.FieldType.CreateDefaultBox();
                    return a;
                });
                // When threads race to create this, one instance wins and the others adopt it, so
                // all of them share a single ThreadLocal.
                tl = Interlocked.CompareExchange(ref _threadStatics, fresh, null) ?? fresh;
            }
            return tl.Value!;
        }
    }

    internal Slot[] NewFields()
    {
        var n = FieldCount;
        if (n == 0) return [];
        if (!_nestingChecked) CheckNesting();
        var fields = new Slot[n];
        foreach (var f in InstanceFields)
        {
            if (!f.FieldType.NeedsDefaultBox) continue;
            if (InlineArrayLength > 1)
                for (int i = 0; i < n; i++) fields[i].R = f.FieldType.CreateDefaultBox();
            else
                fields[f.Index].R = f.FieldType.CreateDefaultBox();
        }
        return fields;
    }

    internal HotInstance CreateDefaultValue() => new(this, NewFields());

    // A value type holds its value-type fields inline, so one that contains itself (directly, through
    // other structs, or through ever deeper generic instantiations) has no finite default value: making
    // one would recurse until the host's stack is gone. The runtime refuses such a type at load.
    private const int MaxValueNesting = 64;

    private void CheckNesting()
    {
        var path = new List<HotType>();
        VisitNesting(this, path);
        _nestingChecked = true;
    }

    private static void VisitNesting(HotType type, List<HotType> path)
    {
        if (type._nestingChecked) return;
        if (path.Contains(type) || path.Count >= MaxValueNesting)
        {
            string chain = string.Join(" -> ", path.Take(8).Select(t => t.ReflectionFullName)) + (path.Count > 8 ? " -> ..." : "");
            throw new TypeLoadException($"The value type {path[0].ReflectionFullName} contains itself through its fields ({chain} -> {type.ReflectionFullName}).");
        }
        path.Add(type);
        foreach (var f in type.InstanceFields)
            if (f.FieldType.NeedsDefaultBox && f.FieldType.Hot is { IsValueType: true } inner)
                VisitNesting(inner, path);
        path.RemoveAt(path.Count - 1);
        type._nestingChecked = true;
    }

    /// <summary>
    /// Filled without a lock: threads that race build equal arrays, and either may be kept. A
    /// struct field in slot 2 yields 2; an inline array of three structs yields 0, 1, 2.
    /// </summary>
    private int[]? _structFieldSlots;

    /// <summary>Field slots whose declared type is a struct (copied along with the value).</summary>
    internal int[] StructFieldSlots
    {
        get
        {
            if (_structFieldSlots is not null) return _structFieldSlots;
            var list = new List<int>();
            foreach (var f in InstanceFields)
            {
                if (f.FieldType.Kind != SlotKind.Struct) continue;
                if (InlineArrayLength > 1) { for (int i = 0; i < FieldCount; i++) list.Add(i); }
                else list.Add(f.Index);
            }
            return _structFieldSlots = list.ToArray();
        }
    }

    /// <summary>
    /// Finds the hot implementation of a virtual or interface method for this type: a
    /// <see cref="HotMethod"/> of a hot base or interface, or a host <see cref="MethodInfo"/>.
    /// Null when the host implementation (the base class's own) applies.
    /// </summary>
    internal HotMethod? FindImplementation(object method)
    {
        lock (_dispatch)
        {
            if (_dispatch.TryGetValue(method, out var cached)) return cached;
        }
        // Computed with the dictionary unlocked, as the search can lay out other types and take
        // their locks. Two threads may both do the work and store the result.
        var found = ComputeImplementation(method);
        lock (_dispatch) _dispatch[method] = found;
        return found;
    }

    /// <summary>
    /// An instantiated generic method is resolved through its definition: for Map&lt;int&gt;, the
    /// override of Map is found and then instantiated with int. A hot class method goes by table
    /// slot, a hot interface method by searching the hot base chain, and a host method by name and
    /// signature text.
    /// </summary>
    private HotMethod? ComputeImplementation(object method)
    {
        // A generic virtual method: find the override of its definition, then instantiate that.
        if (method is HotMethod g && g.MethodArgs.Length > 0)
            return FindImplementation(g.Definition) is { } d ? (d.MethodArgs.Length == 0 && d.GenericParameterCount == g.MethodArgs.Length ? d.Instantiate(g.MethodArgs) : d) : null;
        if (method is HotMethod hm)
        {
            if (!hm.DeclaringType.IsInterface)
            {
                // A derived table begins with its base's slots, so the slot number of the base
                // method indexes this type's table directly. A non-virtual method has slot -1 and
                // is its own implementation.
                if (hm.VTableSlot >= 0 && hm.VTableSlot < VTable.Length) return VTable[hm.VTableSlot];
                return hm;
            }
            // Starts at the most derived type, and at each level explicit implementations win over
            // public methods matched by name and signature. The match may sit on a base type, so
            // ResolveVirtual then picks up any override of it made lower down.
            for (var t = this; t is not null; t = t.BaseType?.Hot)
            {
                foreach (var (decl, body) in t.Module.GetMethodImpls(t.Handle, t.Context, t.Methods))
                    if (ReferenceEquals(decl, hm) || (decl is HotMethod d && d.Definition == hm.Definition && d.DeclaringType == hm.DeclaringType)) return ResolveVirtual(body);
                foreach (var m in t.Methods)
                    if (m.IsVirtual && !m.IsStatic && m.Name == hm.Name && m.SignatureKey == hm.SignatureKey && m.IsPublicMember) return ResolveVirtual(m);
            }
            // Static interface members have no slot. An explicit implementation carries the
            // interface name as a prefix, so a method named "IAdd.Sum" matches "Sum" by its
            // ending.
            if (hm.IsStatic)
            {
                for (var t = this; t is not null; t = t.BaseType?.Hot)
                    foreach (var m in t.Methods)
                        if (m.IsStatic && (m.Name == hm.Name || m.Name.EndsWith("." + hm.Name, StringComparison.Ordinal)) && m.SignatureKey == hm.SignatureKey) return m;
            }
            // Variance: IProducer<Animal> is served by the implementation of IProducer<Dog>.
            foreach (var i in Interfaces)
            {
                if (i.Hot is not { } ih || ih == hm.DeclaringType || ih.Definition != hm.DeclaringType.Definition) continue;
                // Both instantiations come from one metadata definition, so an equal handle
                // identifies the same method in each.
                var same = ih.Methods.FirstOrDefault(m => m.Handle == hm.Handle);
                if (same is not null && ComputeImplementation(same) is { } viaVariance) return viaVariance;
            }
            // Default interface method.
            return hm.HasBody ? hm : null;
        }
        var mi = (MethodInfo)method;
        // Hot and host methods share no identity, so they are compared by text, such as
        // "System.Int32->System.String".
        var hostKey = HostSignatureKey(mi);
        bool isInterface = mi.DeclaringType!.IsInterface;
        for (var t = this; t is not null; t = t.BaseType?.Hot)
        {
            if (isInterface)
            {
                foreach (var (decl, body) in t.Module.GetMethodImpls(t.Handle, t.Context, t.Methods))
                    if (decl is MethodInfo dm && SameHostMethod(dm, mi)) return ResolveVirtual(body);
            }
            foreach (var m in t.Methods)
            {
                if (mi.IsStatic)
                {
                    if (m.IsStatic && m.Name == mi.Name && m.HostSignatureKey == hostKey) return m;
                    continue;
                }
                if (!m.IsVirtual || m.IsStatic || m.Name != mi.Name) continue;
                // A new-slot method hides a host class method and does not override it. For an
                // interface the flag is no obstacle, because implementing methods commonly carry
                // it.
                if (!isInterface && m.IsNewSlot) continue;
                if (m.HostSignatureKey == hostKey) return ResolveVirtual(m);
            }
        }
        return null;
    }

    private HotMethod ResolveVirtual(HotMethod m)
        => m.VTableSlot >= 0 && m.VTableSlot < VTable.Length && VTable[m.VTableSlot] is { } v ? v : m;

    /// <summary>
    /// The same method obtained through different reflected types can compare unequal, hence the
    /// metadata comparison. That ignores type arguments, so the declaring types must match as well
    /// to tell IList&lt;int&gt; from IList&lt;string&gt;.
    /// </summary>
    private static bool SameHostMethod(MethodInfo a, MethodInfo b)
        => a == b || (a.HasSameMetadataDefinitionAs(b) && a.DeclaringType == b.DeclaringType);

    /// <summary>
    /// The format must stay identical to the HostSignatureKey built in HotMethod, or overrides of
    /// host methods are no longer found. FullName is null for generic parameters, where Name is
    /// used.
    /// </summary>
    internal static string HostSignatureKey(MethodInfo mi)
        => string.Join(",", mi.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)) + "->" + (mi.ReturnType.FullName ?? mi.ReturnType.Name);

    /// <summary>Whether an object of this type can be stored in a location of type <paramref name="target"/>.</summary>
    internal bool IsAssignableTo(RType target)
    {
        if (target.Hot is { } th)
        {
            for (var t = this; t is not null; t = t.BaseType?.Hot)
                if (t == th) return true;
            if (th.IsInterface)
                foreach (var i in Interfaces)
                    if (i == target) return true;
            return false;
        }
        var h = target.HostType;
        if (h == typeof(object)) return true;
        // Needs its own test because HostBase is object for value types.
        if (IsValueType && (h == typeof(ValueType) || (IsEnum && h == typeof(Enum)))) return true;
        if (h.IsAssignableFrom(HostBase)) return true;
        foreach (var i in Interfaces)
            if (i.Hot is null && (i.HostType == h || h.IsAssignableFrom(i.HostType))) return true;
        return false;
    }

    private int _valueSize = -1;
    /// <summary>
    /// Valid only once ValueSize has been read, which is why SizeAndAlign asks for the size first.
    /// </summary>
    private int _valueAlign;

    /// <summary>The size a value of this struct has in native memory (sequential layout, natural alignment).</summary>
    internal int ValueSize
    {
        get
        {
            if (_valueSize >= 0) return _valueSize;
            int offset = 0, align = 1;
            foreach (var f in InstanceFields)
            {
                var (size, a) = SizeAndAlign(f.FieldType);
                if (InlineArrayLength > 1) size *= InlineArrayLength;
                // Rounds the offset up to the field's alignment, then adds its size. For byte,
                // int, short the offset goes 1, 8, 10, and the final rounding to alignment 4 gives
                // 12. An empty struct counts as 1 byte, and a size declared in metadata can only
                // enlarge the result.
                offset = (offset + a - 1) / a * a + size;
                align = Math.Max(align, a);
            }
            offset = Math.Max(1, (offset + align - 1) / align * align);
            int declared = Module.Reader.GetTypeDefinition(Handle).GetLayout().Size;
            _valueAlign = align;
            return _valueSize = Math.Max(offset, declared);
        }
    }

    internal static (int Size, int Align) SizeAndAlign(RType t)
    {
        switch (t.Prim)
        {
            case Prim.Bool or Prim.I1 or Prim.U1: return (1, 1);
            case Prim.Char or Prim.I2 or Prim.U2: return (2, 2);
            case Prim.I4 or Prim.U4 or Prim.R4: return (4, 4);
            case Prim.None: break;
            default: return (8, 8);
        }
        if (t.Hot is { IsValueType: true } h)
        {
            int size = h.ValueSize;
            return (size, Math.Max(1, h._valueAlign));
        }
        if (t.Kind == SlotKind.Struct && t.Hot is null)
        {
            int size = System.Runtime.CompilerServices.RuntimeHelpers.SizeOf(t.HostType.TypeHandle);
            return (size, Math.Min(8, Math.Max(1, size)));
        }
        return (8, 8);
    }
}