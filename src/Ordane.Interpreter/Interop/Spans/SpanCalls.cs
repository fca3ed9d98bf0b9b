using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>
/// Spans are ref structs: they cannot be boxed or passed through reflection. Hot code holds a
/// <see cref="HotSpan"/> (a window on an array, a string or a slot array) in their place, and the
/// span members it calls run here. Host methods taking spans go through <see cref="HostSpanCalls"/>,
/// or, for spans of managed elements, through their array overloads.
/// </summary>
internal sealed class HotSpan(object? container, int start, int length)
{
    /// <summary>
    /// What the window lies on: null for an empty span, otherwise a slot array, a host array, a
    /// string, or an IRefTarget such as HostMemoryView. The element type is not kept here, so
    /// members that need it are given it by their caller.
    /// </summary>
    public object? Container { get; } = container;
    /// <summary>
    /// Counted in elements of the container, not in bytes, and already including the offsets of
    /// earlier slices.
    /// </summary>
    public int Start { get; } = start;
    public int Length { get; } = length;

    /// <summary>
    /// Takes any object so that a default span, whose slot holds null, counts as length 0 without a
    /// check at the caller.
    /// </summary>
    public static int LengthOf(object? o) => o is HotSpan sp ? sp.Length : 0;

    /// <summary>
    /// Turns ptr into a pointer to element i, overwriting both of its halves. With Start 3 and i 2,
    /// ptr refers to position 5 of the container. No value is read, so the caller still has to load
    /// or store through ptr.
    /// </summary>
    public void Element(int i, ref Slot ptr)
    {
        // The unsigned comparison rejects negative indexes too: -1 becomes 4294967295, which is
        // above any length.
        if ((uint)i >= (uint)Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        ptr.R = Container;
        ptr.I = Start + i;
    }

    /// <summary>
    /// The new window shares the container, so writes through either span are seen by both.
    /// </summary>
    public HotSpan Slice(int start, int length)
    {
        // The second test subtracts instead of adding start and length, which could overflow. For
        // Length 5, Slice(2, 3) passes because 3 <= 5 - 2, while Slice(2, 4) throws. The start
        // test must come first, as it keeps the subtraction from going negative.
        if ((uint)start > (uint)Length || (uint)length > (uint)(Length - start)) throw new ArgumentOutOfRangeException(nameof(start));
        return new HotSpan(Container, Start + start, length);
    }

    /// <summary>
    /// Copies the window into a new host array of elementType. The order of the cases matters:
    /// Slot[] is itself an Array and must be caught before the general array case, and a
    /// HostMemoryView is also an IRefTarget, so its bulk copy must be tried before the
    /// element-by-element loop.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public Array ToArray(Type elementType)
    {
        // Allocated before the container is looked at, so a span with a null container falls
        // through the switch and returns this array as it is.
        var a = Array.CreateInstance(elementType, Length);
        switch (Container)
        {
            // Only an exact match of element types allows the direct block copy; other arrays go
            // through GetValue and SetValue below.
            case Array src when src.GetType().GetElementType() == elementType:
                Array.Copy(src, Start, a, 0, Length);
                break;
            case string str when elementType == typeof(char):
                str.CopyTo(Start, (char[])a, 0, Length);
                break;
            case Slot[] slots:
                {
                    // Slots carry no host type, so the element type decides how each is read:
                    // reference and struct kinds have their value in R, and the others are
                    // converted from the slot by SlotConvert.
                    var et = RType.FromHost(elementType);
                    for (int i = 0; i < Length; i++)
                    {
                        var v = ValueOps.Clone(et.Kind is SlotKind.Ref or SlotKind.Struct ? slots[Start + i].R : SlotConvert.ToHost(ref slots[Start + i], et, elementType));
                        a.SetValue(v, i);
                    }
                    break;
                }
            case Array other:
                for (int i = 0; i < Length; i++) a.SetValue(other.GetValue(Start + i), i);
                break;
            // A view whose element type differs from elementType is not taken here; it falls to
            // the IRefTarget case, which loads each element as elementType.
            case HostMemoryView view when view.Element == elementType:
                return view.ToArray(Start, Length);
            // Such a target can only be read one element at a time, through a temporary slot that
            // is then converted to a host value.
            case IRefTarget target:
                {
                    var et = RType.FromHost(elementType);
                    for (int i = 0; i < Length; i++)
                    {
                        var v = default(Slot);
                        target.Load(Start + i, ref v, et);
                        a.SetValue(SlotConvert.ToHost(ref v, et, elementType), i);
                    }
                    break;
                }
        }
        return a;
    }

    /// <summary>
    /// Gives the text only where the container itself shows that the elements are chars. A span of
    /// chars over a slot array prints as Span[n], since slots do not tell their type; ToText is for
    /// callers that know the elements are chars.
    /// </summary>
    public override string ToString() => Container is string s ? s.Substring(Start, Length)
        : Container is char[] c ? new string(c, Start, Length)
        : Container is HostMemoryView { Element: var e } && e == typeof(char) ? ToText() : $"Span[{Length}]";

    /// <summary>The characters of a char span as a string, whatever holds them.</summary>
    public string ToText() => Container switch
    {
        null => "",
        string s => s.Substring(Start, Length),
        char[] c => new string(c, Start, Length),
        _ => new string((char[])ToArray(typeof(char))),
    };
}

/// <summary>A pointer into a string's characters as unsafe code sees them: addressed in bytes.</summary>
internal sealed class StringChars(string text) : IRefTarget
{
    /// <summary>
    /// The index is a byte offset and a char takes two bytes, so offset 6 reads text[3]. The char
    /// goes into I, and R is cleared so that the slot holds a plain number.
    /// </summary>
    public void Load(long index, ref Slot dst, RType type)
    {
        dst.R = null;
        dst.I = text[(int)(index / 2)];
    }

    public void Store(long index, ref Slot src, RType type) => throw new InvalidOperationException("Strings cannot be written through a pointer.");
}

/// <summary>A span enumerator: its current element is a pointer into the span.</summary>
internal sealed class HotSpanEnumerator(HotSpan? span)
{
    /// <summary>
    /// Starts before the first element, so MoveNext has to return true before Current may be used.
    /// </summary>
    private int _index = -1;

    /// <summary>
    /// A null span has length 0, so the first call returns false and Current is not reached by a
    /// foreach.
    /// </summary>
    public bool MoveNext() => ++_index < HotSpan.LengthOf(span);

    public void Current(ref Slot dst) => span!.Element(_index, ref dst);
}

internal static class SpanCalls
{
    /// <summary>
    /// Returns the handler for a host method, or null when the method needs no span handling. Tests
    /// run from the most specific to the most general, and HostSpanCalls and ArrayOverload must
    /// stay last because they would also accept methods that have a dedicated handler above.
    /// Reflection on the method is mostly done here, once, so the handlers can work from captured
    /// results.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    public static SpecialCall? TryGet(MethodBase mb, RType[] ps, RType ret, RType? thisType, bool isNewObj)
    {
        var dt = mb.DeclaringType!;
        // Comparing open definitions lets one test cover every element type, so Span<int> and
        // Span<char> both match Span<>.
        var def = dt.IsGenericType ? dt.GetGenericTypeDefinition() : dt;
        if (def == typeof(Span<>) || def == typeof(ReadOnlySpan<>)) return SpanMember(mb, dt.GetGenericArguments()[0], ps, isNewObj);
        if (def == typeof(Span<>.Enumerator) || def == typeof(ReadOnlySpan<>.Enumerator))
        {
            return mb.Name switch
            {
                "MoveNext" => new LambdaCall((i, s, p) => { var e = (HotSpanEnumerator)ThisOf(ref s[p])!; s[p].I = e.MoveNext() ? 1 : 0; s[p].R = null; }),
                "get_Current" => new LambdaCall((i, s, p) => ((HotSpanEnumerator)ThisOf(ref s[p])!).Current(ref s[p])),
                _ => null,
            };
        }
        // The split enumerator is a ref struct as well; its slot holds a HostSpanSplit with the
        // ranges already worked out.
        if (def == typeof(MemoryExtensions.SpanSplitEnumerator<>)) return HostSpanSplit.Member(mb.Name);
        // The resulting pointer starts at byte 0 of a StringChars, which turns byte offsets back
        // into char positions.
        if (dt == typeof(string) && mb.Name == "GetPinnableReference")
            return new LambdaCall((i, s, p) => { var str = (string?)s[p].R; s[p].R = new StringChars(str ?? ""); s[p].I = 0; });
        // Only get_Span is answered here; the other Memory members carry on to the general path
        // below.
        if (def == typeof(Memory<>) || def == typeof(ReadOnlyMemory<>))
        {
            if (mb.Name == "get_Span")
                return new LambdaCall((i, s, p) =>
                {
                    var mem = ThisOf(ref s[p]);
                    s[p].R = MemorySpan(mem, dt.GetGenericArguments()[0]);
                    s[p].I = 0;
                });
        }
        // A null string gives a span with a null container and length 0 instead of throwing, as
        // the host's own conversion does.
        if (dt == typeof(string) && mb.Name == "op_Implicit")
            return new LambdaCall((i, s, p) => { var str = (string?)s[p].R; s[p].R = new HotSpan(str, 0, str?.Length ?? 0); s[p].I = 0; });
        if (dt == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && mb.Name == "CreateSpan")
        {
            var et = ((MethodInfo)mb).GetGenericArguments()[0];
            return new LambdaCall((i, s, p) =>
            {
                // The argument is the field token itself; the elements come from the data stored
                // in its module.
                var field = (HotField)s[p].R!;
                // The byte length of a one-element array is the element size, for example 4 for
                // int.
                int size = Buffer.ByteLength(Array.CreateInstance(et, 1));
                // An Rva of 0 means the field has no stored data, so the span is empty.
                int count = field.Rva != 0 ? FieldDataLength(field, size) : 0;
                var arr = Array.CreateInstance(et, count);
                var data = field.DeclaringType.Module.GetFieldData(field, count * size);
                // The array is viewed as raw bytes so that the blob can be copied whole, whatever
                // the element type. Each call fills a new array.
                data.CopyTo(System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(arr), count * size));
                s[p].R = new HotSpan(arr, 0, count);
                s[p].I = 0;
            });
        }
        if (dt == typeof(System.Runtime.CompilerServices.Unsafe))
        {
            switch (mb.Name)
            {
                // Only the by-ref overload is handled; As on an object reference goes on to the
                // general path. A pointer that matches none of the branches keeps its value, so
                // the cast changes nothing in the slot.
                case "As" when mb.GetParameters()[0].ParameterType.IsByRef:
                    return new LambdaCall((i, s, p) =>
                    {
                        // Reinterpreting an inline array as its first element: point at element 0 of its slots.
                        if (s[p].R is Slot[] slots && slots[s[p].I].R is HotInstance { HotType.InlineArrayLength: > 0 } ia) { s[p].R = ia.Fields; s[p].I = 0; }
                        else if (s[p].R is Slot[] slots2 && slots2[s[p].I].R is Slot[] hostInline) { s[p].R = hostInline; s[p].I = 0; }
                        else if (s[p].R is HotInstance { HotType.InlineArrayLength: > 0 } ia2 && s[p].I == -1) { s[p].R = ia2.Fields; s[p].I = 0; }
                    });
                // The pointer in the slot is already in the form the result needs, so nothing has
                // to be done.
                case "AsRef" or "AsPointer":
                    return NopCall.Instance;
                // A pointer is a container and a position, so moving it by n elements only adds n
                // to I. Offsets of other types than int are left to the general path.
                case "Add" when mb.GetParameters()[0].ParameterType.IsByRef && mb.GetParameters()[1].ParameterType == typeof(int):
                    return new LambdaCall((i, s, p) => s[p].I += s[p + 1].I);
            }
        }
        // The pointer's container and position become the container and start of the span, so the
        // span writes to the very memory the reference named.
        if (dt == typeof(System.Runtime.InteropServices.MemoryMarshal) && mb.Name is "CreateSpan" or "CreateReadOnlySpan")
            return new LambdaCall((i, s, p) => { s[p].R = new HotSpan(s[p].R, (int)s[p].I, (int)s[p + 1].I); s[p].I = 0; });
        // The requirement that later arguments are int is what keeps the Index and Range overloads
        // out, since the handler reads them straight from I.
        if (dt == typeof(MemoryExtensions) && mb.Name is "AsSpan" && ps.Length >= 1 && ps.Skip(1).All(x => x.Prim == Prim.I4)
            && mb.GetParameters()[0].ParameterType is var asSpanOf && (asSpanOf == typeof(string) || asSpanOf.IsSZArray))
        {
            // (array or string, [start, [length]]); the Index, Range and segment overloads take the general path.
            return new LambdaCall((i, s, p) =>
            {
                var o = s[p].R;
                // A null array or string counts as length 0, so AsSpan on null succeeds as long as
                // start and length are 0.
                int len = o is string str ? str.Length : o is Array a ? a.Length : 0;
                int start = ps.Length > 1 ? (int)s[p + 1].I : 0;
                // Without a length the span runs to the end: start 2 on a string of 5 gives 3. A
                // start past the end makes count negative, but the start test below has thrown by
                // then.
                int count = ps.Length > 2 ? (int)s[p + 2].I : len - start;
                if ((uint)start > (uint)len || (uint)count > (uint)(len - start)) throw new ArgumentOutOfRangeException("start");
                s[p].R = new HotSpan(o, start, count);
                s[p].I = 0;
            });
        }
        // Any other host method taking or returning spans of unmanaged elements: called with host spans
        // over the hot spans' memory. What that cannot take calls the overload taking arrays (or strings
        // for char spans) instead.
        if (HostSpanCalls.TryCreate(mb, ps, ret, thisType, isNewObj) is { } general) return general;
        // Reached only when HostSpanCalls declined the method. One that merely returns a span has
        // no array form to look for, so it gets null.
        var parms = mb.GetParameters();
        if (parms.Any(x => IsSpan(x.ParameterType)))
            return ArrayOverload(mb, parms, ps, ret);
        return null;
    }

    /// <summary>
    /// Finds what a boxed Memory or ReadOnlyMemory wraps and makes a window on it: first a string,
    /// then an array, and last a copy. It uses reflection because the element type is known only at
    /// run time.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static HotSpan MemorySpan(object? mem, Type et)
    {
        if (mem is null) return new HotSpan(null, 0, 0);
        // Memory<T> is a host struct: ask the runtime what it wraps.
        var tryString = typeof(System.Runtime.InteropServices.MemoryMarshal).GetMethod("TryGetString")!;
        // TryGetString accepts only ReadOnlyMemory<char>, so other types must not be passed to it.
        // Its out values come back in the args array as text, start and length.
        if (et == typeof(char) && mem.GetType().GetGenericTypeDefinition() == typeof(ReadOnlyMemory<>))
        {
            var args = new object?[] { mem, null, 0, 0 };
            if ((bool)tryString.Invoke(null, args)!) return new HotSpan(args[1], (int)args[2]!, (int)args[3]!);
        }
        // TryGetArray takes a ReadOnlyMemory, so a Memory is converted first. Naming the parameter
        // type picks the right op_Implicit among its overloads.
        var ro = mem.GetType().GetGenericTypeDefinition() == typeof(Memory<>)
            ? mem.GetType().GetMethod("op_Implicit", [mem.GetType()])!.Invoke(null, [mem])!
            : mem;
        var tryArray = typeof(System.Runtime.InteropServices.MemoryMarshal).GetMethod("TryGetArray")!.MakeGenericMethod(et);
        var a2 = new object?[] { ro, null };
        if ((bool)tryArray.Invoke(null, a2)!)
        {
            var seg = a2[1]!;
            var st = seg.GetType();
            // The segment's offset and count are kept, so a sliced memory gives a window on the
            // same part of the same array.
            return new HotSpan(st.GetProperty("Array")!.GetValue(seg), (int)st.GetProperty("Offset")!.GetValue(seg)!, (int)st.GetProperty("Count")!.GetValue(seg)!);
        }
        // Memory backed by neither a string nor an array, such as one from a custom MemoryManager,
        // is copied, and the span is a window on that copy.
        var arr = (Array)ro.GetType().GetMethod("ToArray")!.Invoke(ro, null)!;
        return new HotSpan(arr, 0, arr.Length);
    }

    /// <summary>
    /// Gets the element count from the declared layout size of the field's type: a 12-byte type
    /// read as 4-byte elements gives 3. Bytes that do not fill a whole element are dropped by the
    /// integer division.
    /// </summary>
    private static int FieldDataLength(HotField field, int elementSize)
    {
        // The data blob is the size of the field's own (inline array or fixed buffer) type.
        var ft = field.FieldType;
        int bytes = ft.Hot is { } h ? h.Module.Reader.GetTypeDefinition(h.Handle).GetLayout().Size : 0;
        return Math.Max(0, bytes / elementSize);
    }

    private static bool IsSpan(Type t)
        => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>));

    /// <summary>
    /// An instance call may pass its target as a pointer to a slot or as the value itself. A Slot[]
    /// in R marks the pointer form, and the value is then read from the slot at I.
    /// </summary>
    private static object? ThisOf(ref Slot s)
    {
        if (s.R is Slot[] slots) return slots[s.I].R;
        return s.R;
    }

    /// <summary>
    /// Handles members of Span and ReadOnlySpan alike, since both are a HotSpan in the slot. An
    /// unknown member throws while the handler is being looked up, not when the call runs.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static SpecialCall? SpanMember(MethodBase mb, Type et, RType[] ps, bool isNewObj)
    {
        switch (mb.Name)
        {
            case ".ctor":
                return new LambdaCall((i, s, p) =>
                {
                    // With newobj the arguments start at p and the span is returned there. When a
                    // constructor is called on an existing variable, p holds that variable's
                    // address and the arguments start one slot later.
                    int argBase = isNewObj ? p : p + 1;
                    HotSpan span;
                    var first = s[argBase].R;
                    if (first is NativeBuffer nb)
                    {
                        // Stack memory becomes a typed array; bytes written before the span was made carry over.
                        int n = (int)s[argBase + 1].I;
                        var arr = Array.CreateInstance(et, n);
                        // The copy stops at the shorter side: three ints need 12 bytes, but if
                        // only 8 remain in the buffer after the offset, 8 are copied and the last
                        // int stays 0. BlockCopy works only on primitive arrays, so other element
                        // types start at their defaults.
                        if (et.IsPrimitive) Buffer.BlockCopy(nb.Bytes, (int)s[argBase].I, arr, 0, Math.Min(Buffer.ByteLength(arr), nb.Bytes.Length - (int)s[argBase].I));
                        span = new HotSpan(arr, 0, n);
                    }
                    else if (ps.Length == 1 && ps[0].IsByRef) span = new HotSpan(first, (int)s[argBase].I, 1);
                    else
                    {
                        var arr = (Array?)first;
                        int start = ps.Length == 3 ? (int)s[argBase + 1].I : 0;
                        // A null array gives length 0, which makes an empty span.
                        int len = ps.Length == 3 ? (int)s[argBase + 2].I : arr?.Length ?? 0;
                        span = new HotSpan(arr, start, len);
                    }
                    // In the second form the span has to be stored through the address in p,
                    // because the caller's variable is what is being initialised.
                    if (isNewObj) { s[p].R = span; s[p].I = 0; }
                    else { var v = new Slot { R = span }; PointerOps.Store(ref s[p], ref v, RType.Object); }
                });
            case "get_Length":
                return new LambdaCall((i, s, p) => { s[p].I = HotSpan.LengthOf(ThisOf(ref s[p])); s[p].R = null; });
            case "get_IsEmpty":
                return new LambdaCall((i, s, p) => { s[p].I = HotSpan.LengthOf(ThisOf(ref s[p])) == 0 ? 1 : 0; s[p].R = null; });
            case "get_Item":
                return new LambdaCall((i, s, p) =>
                {
                    // A default span has no elements, so indexing it fails with the same exception
                    // as an index out of range.
                    var sp = ThisOf(ref s[p]) as HotSpan ?? throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    sp.Element((int)s[p + 1].I, ref s[p]);
                });
            case "Slice":
                return new LambdaCall((i, s, p) =>
                {
                    var sp = ThisOf(ref s[p]) as HotSpan ?? new HotSpan(null, 0, 0);
                    int start = (int)s[p + 1].I;
                    // For the overload without a length, a start beyond the end makes the computed
                    // length negative; HotSpan.Slice checks start first and throws.
                    s[p].R = sp.Slice(start, ps.Length > 1 ? (int)s[p + 2].I : sp.Length - start);
                    s[p].I = 0;
                });
            case "ToArray":
                // The null fallback keeps the result a typed empty array for a default span, where
                // hot code expects an array and not null.
                return new LambdaCall((i, s, p) => { var sp = ThisOf(ref s[p]) as HotSpan; s[p].R = sp?.ToArray(et) ?? Array.CreateInstance(et, 0); s[p].I = 0; });
            case "ToString":
                return new LambdaCall((i, s, p) =>
                {
                    var sp = ThisOf(ref s[p]) as HotSpan;
                    // Cutting two characters removes the arity suffix from the type name:
                    // ReadOnlySpan`1 with three ints gives System.ReadOnlySpan<Int32>[3].
                    s[p].R = et == typeof(char) ? sp?.ToText() ?? "" : $"System.{mb.DeclaringType!.Name[..^2]}<{et.Name}>[{sp?.Length ?? 0}]";
                    s[p].I = 0;
                });
            case "GetEnumerator":
                return new LambdaCall((i, s, p) => { s[p].R = new HotSpanEnumerator(ThisOf(ref s[p]) as HotSpan); s[p].I = 0; });
            case "op_Implicit":
                return new LambdaCall((i, s, p) =>
                {
                    var o = s[p].R;
                    // A slot that already holds a HotSpan passes both tests unchanged, which is
                    // all that Span to ReadOnlySpan needs, as the two share one form.
                    if (o is Array arr) s[p].R = new HotSpan(arr, 0, arr.Length);
                    else if (o is null) s[p].R = new HotSpan(null, 0, 0);
                    s[p].I = 0;
                });
            case "CopyTo" or "TryCopyTo":
                {
                    var rt = RType.FromHost(et);
                    bool isTry = mb.Name == "TryCopyTo";
                    return new LambdaCall((i, s, p) =>
                    {
                        var src = ThisOf(ref s[p]) as HotSpan ?? new HotSpan(null, 0, 0);
                        var dst = s[p + 1].R as HotSpan ?? new HotSpan(null, 0, 0);
                        // Checked before anything is written, so a destination that is too short
                        // is left untouched, whether the call throws or returns false.
                        if (src.Length > dst.Length)
                        {
                            if (isTry) { s[p].I = 0; s[p].R = null; return; }
                            throw new ArgumentException("Destination is too short.", "destination");
                        }
                        // All elements are read before the first is written, so overlapping
                        // windows on one container copy correctly. Moving {1, 2, 3} up by one
                        // directly would repeat the 1.
                        var tmp = new Slot[src.Length];
                        for (int k = 0; k < src.Length; k++) { var ptr = default(Slot); src.Element(k, ref ptr); PointerOps.Load(ref ptr, ref tmp[k], rt); }
                        for (int k = 0; k < src.Length; k++) { var ptr = default(Slot); dst.Element(k, ref ptr); PointerOps.Store(ref ptr, ref tmp[k], rt); }
                        if (isTry) { s[p].I = 1; s[p].R = null; }
                    });
                }
            case "get_Empty":
                return new LambdaCall((i, s, p) => { s[p].R = new HotSpan(null, 0, 0); s[p].I = 0; });
            case "Fill" or "Clear":
                {
                    var rt = RType.FromHost(et);
                    bool fill = mb.Name == "Fill";
                    return new LambdaCall((i, s, p) =>
                    {
                        if (ThisOf(ref s[p]) is not HotSpan sp) return;
                        // Clear stores the default of the element type, so both members share the
                        // loop below.
                        var v = fill ? s[p + 1] : new Slot { R = rt.CreateDefaultBox() };
                        for (int k = 0; k < sp.Length; k++)
                        {
                            var ptr = default(Slot);
                            sp.Element(k, ref ptr);
                            var copy = v;
                            // Cloned for each element, so that struct elements do not end up
                            // sharing one boxed value, where a write to one would show in the
                            // others.
                            copy.R = ValueOps.Clone(copy.R);
                            PointerOps.Store(ref ptr, ref copy, rt);
                        }
                    });
                }
        }
        throw new NotSupportedException($"Span member {mb.Name} is not supported in hot code.");
    }

    /// <summary>
    /// Last resort for a method taking spans: finds a public overload of the same name with arrays
    /// or strings in place of the spans and calls that by reflection. The search runs once, when
    /// the handler is made, so a method without such an overload throws then and not during a call.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HostMembers)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static SpecialCall? ArrayOverload(MethodBase mb, ParameterInfo[] parms, RType[] ps, RType ret)
    {
        var flags = BindingFlags.Public | (mb.IsStatic ? BindingFlags.Static : BindingFlags.Instance);
        // Compare shapes on the open definition so generic overloads (Task.WhenAll<T>) match too.
        var open = mb is MethodInfo { IsGenericMethod: true } gm ? gm.GetGenericMethodDefinition() : mb;
        var openParms = open.GetParameters();
        MethodBase? alt = null;
        Type[] want = [];
        // The first pass asks for arrays in place of all spans, and the second asks for string
        // where the span is of char. An overload taking char[] is therefore preferred to one
        // taking string.
        foreach (bool charAsString in new[] { false, true })
        {
            var shapes = openParms.Select(p => IsSpan(p.ParameterType)
                ? (charAsString && p.ParameterType.GetGenericArguments()[0] == typeof(char) ? "System.String" : ShapeProvider.Of(p.ParameterType.GetGenericArguments()[0]) + "[]")
                : ShapeProvider.Of(p.ParameterType)).ToArray();
            IEnumerable<MethodBase> candidates = mb is ConstructorInfo ? mb.DeclaringType!.GetConstructors() : mb.DeclaringType!.GetMethods(flags).Where(m => m.Name == mb.Name);
            // Parameters must match in number, order and shape, and both methods must be generic
            // or both not, because the type arguments are passed on below.
            alt = candidates.FirstOrDefault(m => m.GetParameters().Select(x => ShapeProvider.Of(x.ParameterType)).SequenceEqual(shapes)
                && m.IsGenericMethodDefinition == open.IsGenericMethodDefinition);
            if (alt is not null) break;
        }
        // The match was made on the open definition, so it is closed with the type arguments of
        // the called method before its parameter types are read into want.
        if (alt is MethodInfo ami && ami.IsGenericMethodDefinition) alt = ami.MakeGenericMethod(((MethodInfo)mb).GetGenericArguments());
        if (alt is not null) want = alt.GetParameters().Select(x => x.ParameterType).ToArray();
        if (alt is null)
            throw new NotSupportedException($"Host method {mb.DeclaringType}.{mb.Name} takes a span and has no array overload to call instead; it needs a redirection.");
        var isSpan = parms.Select(p => IsSpan(p.ParameterType)).ToArray();
        // Only Span parameters can be written by the host, so ReadOnlySpan arguments are not
        // copied back.
        var writable = parms.Select(p => IsSpan(p.ParameterType) && p.ParameterType.GetGenericTypeDefinition() == typeof(Span<>)).ToArray();
        bool hasThis = !mb.IsStatic && mb is not ConstructorInfo;
        return new LambdaCall((i, s, p) =>
        {
            // An instance call keeps its target in slot p, which moves the first argument to p +
            // 1; k is the slot of argument 0 in either case.
            int k = p + (hasThis ? 1 : 0);
            var args = new object?[parms.Length];
            for (int j = 0; j < args.Length; j++)
            {
                if (isSpan[j])
                {
                    var sp = s[k + j].R as HotSpan ?? new HotSpan(null, 0, 0);
                    // The host gets a copy of the window, with the element type the overload asks
                    // for.
                    args[j] = want[j] == typeof(string) ? sp.ToText() : sp.ToArray(want[j].GetElementType()!);
                }
                else args[j] = SlotConvert.ToHost(ref s[k + j], ps[j], want[j]);
            }
            object? r;
            try
            {
                // DoNotWrapExceptions lets hot code catch the host's own exception type and not a
                // TargetInvocationException.
                r = alt is ConstructorInfo ci
                    ? ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null)
                    : alt.Invoke(hasThis ? s[p].R : null, BindingFlags.DoNotWrapExceptions, null, args, null);
            }
            finally
            {
                // The array stood in for a writable span: what the host wrote into it belongs to the span.
                for (int j = 0; j < args.Length; j++)
                    if (writable[j] && args[j] is Array written && s[k + j].R is HotSpan target) CopyBack(written, target);
            }
            // Written after the copy back, because slot p may hold the first argument's span and
            // would be lost. A constructor's result is typed by its declaring type, not by ret.
            if (alt is ConstructorInfo || ret.Kind != SlotKind.Void) SlotConvert.FromHost(r, ref s[p], alt is ConstructorInfo ? RType.FromHost(mb.DeclaringType!) : ret);
        });
    }

    /// <summary>
    /// Writes the array's elements through the span into its container, so the caller sees them as
    /// if the host had written there directly. It also runs when the host method throws, which
    /// keeps partial writes.
    /// </summary>
    private static void CopyBack(Array written, HotSpan target)
    {
        var et = RType.FromHost(written.GetType().GetElementType()!);
        // Stops at the shorter of the two lengths, so neither side is indexed past its end.
        for (int i = 0; i < target.Length && i < written.Length; i++)
        {
            var ptr = default(Slot);
            target.Element(i, ref ptr);
            var v = default(Slot);
            SlotConvert.FromHost(written.GetValue(i), ref v, et);
            PointerOps.Store(ref ptr, ref v, et);
        }
    }
}
