/*
 * Builds the interpreter's description of one type from the metadata tables of a loaded assembly.
 * The constructor reads the definition row, rejects looping nesting, sorts the type into enum,
 * struct, delegate or other by its direct base, and only then creates Self, the RType that
 * signatures and slots use. Members that cost more to find, such as the enum constants, the flags
 * mark and whether initialisation can run code, are worked out on first read and cached in fields.
 * Method lookup walks up the chain of hot bases.
 */
using System.Reflection;
using System.Reflection.Metadata;

using Ordane.Interpreter.Metadata;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter;

/// <summary>A type definition of a loaded hot assembly (or one instantiation of a generic one).</summary>
public sealed partial class HotType
{
    /// <summary>
    /// A null definition makes the new object its own Definition; an instantiation passes in the
    /// generic definition it was made from.
    /// </summary>
    internal HotType(HotModule module, TypeDefinitionHandle handle, RType[] typeArgs, HotType? definition)
    {
        Module = module;
        Handle = handle;
        TypeArgs = typeArgs;
        Definition = definition ?? this;
        var td = module.Reader.GetTypeDefinition(handle);
        _name = module.Reader.GetString(td.Name);
        _namespace = module.Reader.GetString(td.Namespace);
        Attributes = td.Attributes;
        var declaring = td.GetDeclaringType();
        // This has to come before GetTypeDef on the next line and before any use of FullName,
        // since both follow enclosing types and a loop would not end.
        if (!declaring.IsNil) CheckEnclosingChain(module.Reader, handle, declaring);
        DeclaringTypeDef = declaring.IsNil ? null : module.GetTypeDef(declaring);
        GenericParameterCount = td.GetGenericParameters().Count;
        // Sets IsValueType, IsEnum and EnumUnderlying, which Self is built from, so it cannot move
        // below it. It also needs the names and DeclaringTypeDef already set, because its error
        // message prints FullName.
        ClassifyKind(td);
        // An enum borrows the host type, slot kind and primitive of its underlying type, so one
        // over int is held as I4 without a box. Structs and classes both use object as host type
        // and differ only in slot kind.
        Self = IsEnum
            ? RType.ForHot(this, EnumUnderlying!.HostType, EnumUnderlying.Kind, EnumUnderlying.Prim)
            : RType.ForHot(this, typeof(object), IsValueType ? SlotKind.Struct : SlotKind.Ref, Prim.None);
    }

    // A damaged nested-class table can make a type enclose itself, directly or through others,
    // which would recurse until the host's stack is gone. No sound chain is longer than the table.
    private static void CheckEnclosingChain(MetadataReader reader, TypeDefinitionHandle handle, TypeDefinitionHandle declaring)
    {
        int depth = 0;
        for (var t = declaring; !t.IsNil; t = reader.GetTypeDefinition(t).GetDeclaringType())
        {
            // With 5 definitions in the table, a type that encloses itself reaches depth 6 and
            // throws, while a sound chain has at most 4 enclosing types.
            if (++depth > reader.TypeDefinitions.Count)
                throw new BadImageFormatException($"The type definition 0x{System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle):X8} is nested in itself: its chain of enclosing types loops.");
        }
    }

    private readonly string _name;
    private readonly string _namespace;
    internal HotModule Module { get; }
    internal InterpreterDomain Domain => Module.Domain;
    internal TypeDefinitionHandle Handle { get; }
    internal RType[] TypeArgs { get; }
    internal HotType Definition { get; }
    internal HotType? DeclaringTypeDef { get; }
    internal TypeAttributes Attributes { get; }
    internal int GenericParameterCount { get; }
    internal RType Self { get; }

    internal bool IsValueType { get; private set; }
    internal bool IsEnum { get; private set; }
    internal bool IsInterface => (Attributes & TypeAttributes.Interface) != 0;
    internal bool IsAbstract => (Attributes & TypeAttributes.Abstract) != 0;
    internal bool IsDelegate { get; private set; }
    internal bool IsBeforeFieldInit => (Attributes & TypeAttributes.BeforeFieldInit) != 0;

    /// <summary>
    /// -1 means not worked out yet, 0 means initialisation may run code, 1 means it cannot.
    /// </summary>
    private int _initFree = -1;

    /// <summary>
    /// True when starting this type's initialisation can run no code: it has no static constructor
    /// and neither has any base type whose initialisation it would start. Such a type is as good
    /// as initialised for the decoder.
    /// </summary>
    internal bool IsInitFree
    {
        get
        {
            if (_initFree >= 0) return _initFree != 0;
            // A host base has no Hot and ends the search as free. A hot base marked
            // BeforeFieldInit also ends it, even if that base has a static constructor, because
            // starting the derived type does not start such a base.
            bool free = !Methods.Any(m => m.IsStaticConstructor) && (BaseType?.Hot is not { } b || b.IsBeforeFieldInit || b.IsInitFree);
            _initFree = free ? 1 : 0;
            return free;
        }
    }
    /// <summary>
    /// A generic definition with one parameter and no arguments is open; its instantiation over int
    /// has one argument and is not.
    /// </summary>
    internal bool IsOpenDefinition => GenericParameterCount > 0 && TypeArgs.Length == 0;
    internal RType? EnumUnderlying { get; private set; }
    /// <summary>The host class at the root of this type's base chain (object, System.Exception, ...).</summary>
    internal Type HostBase { get; private set; } = typeof(object);
    internal bool IsExceptionType => HostBase == typeof(Exception) || HostBase.IsSubclassOf(typeof(Exception));
    /// <summary>Length of an inline array struct, or 0.</summary>
    internal int InlineArrayLength { get; private set; }

    public string Name => _name;

    /// <summary>Full name with nested types joined by '/' (the lookup key of <see cref="InterpreterDomain.GetHotType"/>).</summary>
    public string FullName => DeclaringTypeDef is not null
        ? DeclaringTypeDef.FullName + "/" + _name
        : (_namespace.Length == 0 ? _name : _namespace + "." + _name);

    /// <summary>The name as host reflection would print it (nested types joined by '+', generic arguments listed).</summary>
    internal string ReflectionFullName
    {
        get
        {
            // For B`1 nested in N.A and instantiated over int this gives "N.A+B`1[System.Int32]",
            // where FullName gives "N.A/B`1" with no arguments.
            var baseName = DeclaringTypeDef is not null
                ? DeclaringTypeDef.ReflectionFullName + "+" + _name
                : (_namespace.Length == 0 ? _name : _namespace + "." + _name);
            if (TypeArgs.Length == 0) return baseName;
            return baseName + "[" + string.Join(",", TypeArgs.Select(a => a.Name)) + "]";
        }
    }

    public override string ToString() => ReflectionFullName;

    /// <summary>
    /// Only the direct base is looked at, and by name. A type without a base, such as an interface,
    /// keeps the defaults: no value type, enum or delegate.
    /// </summary>
    private void ClassifyKind(TypeDefinition td)
    {
        var baseHandle = td.BaseType;
        if (baseHandle.IsNil) return;
        var name = Module.GetTypeRefName(baseHandle);
        switch (name)
        {
            case "System.ValueType":
                IsValueType = true;
                foreach (var ca in td.GetCustomAttributes())
                {
                    if (Module.GetAttributeTypeName(ca) != "System.Runtime.CompilerServices.InlineArrayAttribute") continue;
                    var value = Module.Reader.GetCustomAttribute(ca).Value;
                    var br = Module.Reader.GetBlobReader(value);
                    // The attribute blob starts with a 16-bit prolog of 1, then the 32-bit
                    // constructor argument, then a 16-bit count of named arguments: 2 + 4 + 2 = 8
                    // bytes at least. A shorter blob or another prolog leaves the length 0.
                    if (br.Length >= 8 && br.ReadUInt16() == 1) InlineArrayLength = br.ReadInt32();
                }
                break;
            case "System.Enum":
                IsValueType = true;
                IsEnum = true;
                foreach (var fh in td.GetFields())
                {
                    var f = Module.Reader.GetFieldDefinition(fh);
                    // An enum's named constants are static fields; its one instance field holds
                    // the value, so that field's type is the underlying type.
                    if ((f.Attributes & FieldAttributes.Static) != 0) continue;
                    EnumUnderlying = f.DecodeSignature(Module.Types, default);
                }
                // Rejects an enum with no instance field or one that is not a primitive, which
                // lets the constructor use EnumUnderlying without a null check.
                if (EnumUnderlying is null || EnumUnderlying.Prim == Prim.None)
                    throw new BadImageFormatException($"Enum {FullName} has no valid underlying field.");
                break;
            case "System.MulticastDelegate":
                IsDelegate = true;
                break;
        }
    }

    /// <summary>A method declared on this type (or inherited from a hot base) by name and parameter count.</summary>
    public HotMethod? GetMethod(string name, int parameterCount)
    {
        // Starts at the most derived type, so an override is found before the base method it
        // replaces, and stops at the first host base. Parameter types are not compared: among
        // overloads with equal counts the first in Methods wins.
        for (var t = this; t is not null; t = t.BaseType?.Hot)
        {
            foreach (var m in t.Methods)
                if (m.Name == name && m.ParameterCount == parameterCount) return m;
        }
        return null;
    }

    internal HotMethod? FindConstructor(int parameterCount)
    {
        // Bases are not searched, as constructors are not inherited.
        foreach (var m in Methods)
            if (m.IsConstructor && m.ParameterCount == parameterCount) return m;
        return null;
    }
}

public sealed partial class HotType
{
    /// <summary>Set once the static constructor has started (or there is none).</summary>
    internal volatile bool InitDone;
    internal Exception? InitError;
}

public sealed partial class HotType
{
    /// <summary>
    /// Null until first read. The cached array itself is handed out, so callers must not change it.
    /// </summary>
    private (string Name, long Value)[]? _enumConstants;
    private bool? _isFlags;

    /// <summary>The named constants of an enum, in declaration order.</summary>
    internal (string Name, long Value)[] EnumConstants
    {
        get
        {
            if (_enumConstants is not null) return _enumConstants;
            var list = new List<(string, long)>();
            var reader = Module.Reader;
            foreach (var fh in reader.GetTypeDefinition(Handle).GetFields())
            {
                var f = reader.GetFieldDefinition(fh);
                // Skips the instance field that holds the value, leaving only the constants.
                if ((f.Attributes & System.Reflection.FieldAttributes.Literal) == 0) continue;
                var ch = f.GetDefaultValue();
                if (ch.IsNil) continue;
                var c = reader.GetConstant(ch);
                var br = reader.GetBlobReader(c.Value);
                // UInt32 goes through int so the result is sign-extended as slots keep 32-bit
                // values: 0xFFFFFFFF becomes -1, not 4294967295. UInt64 values above long.MaxValue
                // likewise turn negative, so code that prints or orders unsigned constants must
                // convert back.
                long v = c.TypeCode switch
                {
                    ConstantTypeCode.SByte => br.ReadSByte(),
                    ConstantTypeCode.Byte => br.ReadByte(),
                    ConstantTypeCode.Int16 => br.ReadInt16(),
                    ConstantTypeCode.UInt16 => br.ReadUInt16(),
                    ConstantTypeCode.Int32 => br.ReadInt32(),
                    ConstantTypeCode.UInt32 => (int)br.ReadUInt32(),
                    ConstantTypeCode.Int64 => br.ReadInt64(),
                    ConstantTypeCode.UInt64 => (long)br.ReadUInt64(),
                    ConstantTypeCode.Char => br.ReadChar(),
                    ConstantTypeCode.Boolean => br.ReadBoolean() ? 1 : 0,
                    _ => 0,
                };
                list.Add((reader.GetString(f.Name), v));
            }
            return _enumConstants = list.ToArray();
        }
    }

    internal bool IsFlagsEnum
    {
        get
        {
            if (_isFlags is { } b) return b;
            bool flags = false;
            foreach (var ca in Module.Reader.GetTypeDefinition(Handle).GetCustomAttributes())
                if (Module.GetAttributeTypeName(ca) == "System.FlagsAttribute") flags = true;
            _isFlags = flags;
            return flags;
        }
    }
}
