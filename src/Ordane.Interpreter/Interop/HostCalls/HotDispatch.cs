using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Execution;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Interop;

/// <summary>Host code calling hot overrides: object members, exception members, the non-generic interfaces.</summary>
internal static class HotDispatch
{
    public static readonly MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;
    public static readonly MethodInfo ObjectEquals = typeof(object).GetMethod(nameof(Equals), [typeof(object)])!;
    public static readonly MethodInfo ObjectGetHashCode = typeof(object).GetMethod(nameof(GetHashCode), Type.EmptyTypes)!;
    public static readonly MethodInfo ExceptionMessage = typeof(Exception).GetProperty(nameof(Exception.Message))!.GetMethod!;
    private static readonly MethodInfo FormattableToString = typeof(IFormattable).GetMethod(nameof(IFormattable.ToString))!;

    private static readonly FastHostDispatchMember ToStringMember = new(ObjectToString);
    private static readonly FastHostDispatchMember EqualsMember = new(ObjectEquals);
    private static readonly FastHostDispatchMember GetHashCodeMember = new(ObjectGetHashCode);
    private static readonly FastHostDispatchMember MessageMember = new(ExceptionMessage);
    private static readonly FastHostDispatchMember FormattableMember = new(FormattableToString);

    private static HotMethod? FindOverride(HotType type, MethodInfo method)
    {
        var member = ReferenceEquals(method, ObjectEquals) ? EqualsMember
            : ReferenceEquals(method, ObjectGetHashCode) ? GetHashCodeMember
            : ReferenceEquals(method, ObjectToString) ? ToStringMember
            : ReferenceEquals(method, ExceptionMessage) ? MessageMember
            : null;
        return member is not null ? member.Find(type) : type.FindImplementation(method);
    }

    public static bool TryObjectOverride(IHotObject self, MethodInfo method, object?[] args, out object? result)
    {
        var impl = FindOverride(self.HotType, method);
        if (impl is null)
        {
            result = null;
            return false;
        }
        result = self.HotType.Domain.Executor.InvokeBoxed(impl, self, args);
        return true;
    }

    public static bool TryFormattable(IHotObject self, string? format, IFormatProvider? provider, out string? text)
    {
        var impl = FormattableMember.Find(self.HotType);
        if (impl is null)
        {
            text = null;
            return false;
        }
        text = (string?)self.HotType.Domain.Executor.InvokeBoxed(impl, self, [format, provider]);
        return true;
    }

    public static string DefaultToString(IHotObject self)
    {
        var t = self.HotType;
        if (t.IsEnum) return EnumName(t, self.Fields[0].I);
        return t.ReflectionFullName;
    }

    /// <summary>Formats a hot enum value like host enums: the constant's name, flag combinations, or the number.</summary>
    public static string EnumName(HotType t, long value) => EnumName(t, value, t.IsFlagsEnum);

    private static string EnumName(HotType t, long value, bool asFlags)
    {
        var names = t.EnumConstants;
        foreach (var (n, v) in names)
            if (v == value) return n;
        if (asFlags && value != 0)
        {
            var parts = new List<string>();
            long rest = value;
            foreach (var (n, v) in names.OrderByDescending(x => x.Value))
            {
                if (v != 0 && (rest & v) == v) { parts.Insert(0, n); rest &= ~v; }
            }
            if (rest == 0) return string.Join(", ", parts);
        }
        return t.EnumUnderlying!.Prim is TypeSystem.Prim.U4 ? ((uint)value).ToString() : value.ToString();
    }

    /// <summary>Enum formatting of a hot enum value: G (names), D (number), X (hex of the underlying width), F (flags).</summary>
    public static string FormatEnum(HotType t, long value, string? format)
    {
        var prim = t.EnumUnderlying!.Prim;
        switch (string.IsNullOrEmpty(format) ? "G" : format.ToUpperInvariant())
        {
            case "D":
                return prim is TypeSystem.Prim.U4 ? ((uint)value).ToString() : prim is TypeSystem.Prim.U8 ? ((ulong)value).ToString() : value.ToString();
            case "X":
                int width = prim switch { TypeSystem.Prim.I1 or TypeSystem.Prim.U1 => 2, TypeSystem.Prim.I2 or TypeSystem.Prim.U2 or TypeSystem.Prim.Char => 4, TypeSystem.Prim.I8 or TypeSystem.Prim.U8 => 16, _ => 8 };
                ulong bits = width == 16 ? (ulong)value : (ulong)value & ((1UL << (width * 4)) - 1);
                return bits.ToString("X" + width);
            case "G":
                return EnumName(t, value);
            case "F":
                return EnumName(t, value, asFlags: true);
            default:
                throw new FormatException("Format string can be only \"G\", \"g\", \"X\", \"x\", \"F\", \"f\", \"D\" or \"d\".");
        }
    }

    public static bool DefaultEquals(IHotObject self, object? other)
    {
        if (!self.HotType.IsValueType) return ReferenceEquals(self, other);
        if (other is not IHotObject o || o.HotType != self.HotType) return false;
        var a = self.Fields;
        var b = o.Fields;
        foreach (var f in self.HotType.InstanceFields)
        {
            int i = f.Index;
            bool same = f.FieldType.Kind is TypeSystem.SlotKind.Ref or TypeSystem.SlotKind.Struct ? Equals(a[i].R, b[i].R) : a[i].I == b[i].I;
            if (!same) return false;
        }
        return true;
    }

    public static int DefaultGetHashCode(IHotObject self)
    {
        if (!self.HotType.IsValueType) return RuntimeHelpers.GetHashCode(self);
        var fields = self.HotType.InstanceFields;
        if (fields.Length == 0) return 0;
        var first = fields[0];
        ref var v = ref self.Fields[first.Index];
        return first.FieldType.Kind is TypeSystem.SlotKind.Ref or TypeSystem.SlotKind.Struct ? v.R?.GetHashCode() ?? 0 : v.I.GetHashCode();
    }

    /// <summary>Calls the hot implementation of a host interface method on a hot object.</summary>
    public static object? CallInterface(IHotObject self, Type iface, string name, object?[] args)
        => self.HotType.Domain.Executor.InvokeBoxed(Implementation(self, iface, name, args.Length), self, args);

    /// <summary>
    /// <see cref="CallInterface"/> for a member of one argument, written straight into the
    /// interpreter's slots and the result read from them: a comparer or equality test called by a
    /// host sort, search or dictionary for every element allocates neither an argument array nor
    /// a boxed result.
    /// </summary>
    public static TR CallInterface<T1, TR>(IHotObject self, Type iface, string name, T1 a1)
    {
        var impl = Implementation(self, iface, name, 1);
        var t = ExecThread.Current;
        int fp = Receiver(t, self, impl, 2);
        SlotIO<T1>.Write(ref t.Stack[fp + 1], a1, impl.Params[0]);
        self.HotType.Domain.Executor.InvokePrepared(t, impl, fp);
        return SlotIO<TR>.Read(ref t.Stack[fp], impl.ReturnType);
    }

    /// <summary><see cref="CallInterface{T1, TR}"/> for a member of two arguments.</summary>
    public static TR CallInterface<T1, T2, TR>(IHotObject self, Type iface, string name, T1 a1, T2 a2)
    {
        var impl = Implementation(self, iface, name, 2);
        var t = ExecThread.Current;
        int fp = Receiver(t, self, impl, 3);
        SlotIO<T1>.Write(ref t.Stack[fp + 1], a1, impl.Params[0]);
        SlotIO<T2>.Write(ref t.Stack[fp + 2], a2, impl.Params[1]);
        self.HotType.Domain.Executor.InvokePrepared(t, impl, fp);
        return SlotIO<TR>.Read(ref t.Stack[fp], impl.ReturnType);
    }

    /// <summary>Puts the receiver of a call at the top of the thread's slots, as a boxed call does; the call's frame.</summary>
    private static int Receiver(ExecThread t, IHotObject self, HotMethod impl, int slots)
    {
        self.HotType.Domain.Executor.EnsureTypeInit(impl.DeclaringType);
        int fp = t.Top;
        if (fp + slots > t.Stack.Length) throw new HotStackOverflowException($"Interpreter stack exhausted calling {impl}.");
        ref var s = ref t.Stack[fp];
        s.R = self;
        s.I = impl.DeclaringType.IsValueType ? -1 : 0;
        return fp;
    }

    private static HotMethod Implementation(IHotObject self, Type iface, string name, int arity)
    {
        var last = s_lastInterfaceMember;
        var member = last is not null && last.Iface == iface && ReferenceEquals(last.Name, name) && last.Arity == arity ? last.Member
            : InterfaceMember(iface, name, arity);
        return member.Find(self.HotType)
            ?? throw new InvalidCastException($"Hot type {self.HotType.FullName} does not implement {iface.FullName}.");
    }

    /// <summary>
    /// Interface members by name and arity. Host code calls adaptors (a comparer inside a sort) once per
    /// element pair; scanning the interface's methods on every call made a host sort spend half its
    /// time collecting the garbage of those scans.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Iface, string Name, int Arity), FastHostDispatchMember?> InterfaceMethods = new();

    /// <summary>The member asked for last; names are literals at every caller, so a reference test finds it without hashing.</summary>
    private static LastInterfaceMember? s_lastInterfaceMember;

    private sealed record LastInterfaceMember(Type Iface, string Name, int Arity, FastHostDispatchMember Member);

    private static FastHostDispatchMember InterfaceMember(Type iface, string name, int arity)
    {
        var member = InterfaceMethods.GetOrAdd((iface, name, arity), FindInterfaceMethod)
            ?? throw new MissingMethodException($"{iface}.{name}");
        s_lastInterfaceMember = new LastInterfaceMember(iface, name, arity, member);
        return member;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2080", Justification = TrimmingReasons.HostMembers)]
    private static FastHostDispatchMember? FindInterfaceMethod((Type Iface, string Name, int Arity) key)
        => key.Iface.GetMethods().FirstOrDefault(m => m.Name == key.Name && m.GetParameters().Length == key.Arity) is { } mi ? new(mi) : null;

    public static object? ToHost(object? o, Type t) => o is IHotObject && !t.IsInstanceOfType(o) ? Adaptors.Wrap(o, t) : o;
}