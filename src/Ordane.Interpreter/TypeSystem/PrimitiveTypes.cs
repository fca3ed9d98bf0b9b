using System.Reflection.Metadata;

namespace Ordane.Interpreter.TypeSystem;

/// <summary>
/// The primitive types in one table: the code metadata signatures name each by, the host type,
/// and the C# keyword. Signature decoding, attribute blobs, stack traces and C# spellings all read
/// it, so a primitive is added or corrected in one place.
/// </summary>
internal static class PrimitiveTypes
{
    private static readonly (PrimitiveTypeCode Code, Type Type, string Keyword)[] s_rows =
    [
        (PrimitiveTypeCode.Void, typeof(void), "void"),
        (PrimitiveTypeCode.Boolean, typeof(bool), "bool"),
        (PrimitiveTypeCode.Char, typeof(char), "char"),
        (PrimitiveTypeCode.SByte, typeof(sbyte), "sbyte"),
        (PrimitiveTypeCode.Byte, typeof(byte), "byte"),
        (PrimitiveTypeCode.Int16, typeof(short), "short"),
        (PrimitiveTypeCode.UInt16, typeof(ushort), "ushort"),
        (PrimitiveTypeCode.Int32, typeof(int), "int"),
        (PrimitiveTypeCode.UInt32, typeof(uint), "uint"),
        (PrimitiveTypeCode.Int64, typeof(long), "long"),
        (PrimitiveTypeCode.UInt64, typeof(ulong), "ulong"),
        (PrimitiveTypeCode.Single, typeof(float), "float"),
        (PrimitiveTypeCode.Double, typeof(double), "double"),
        (PrimitiveTypeCode.IntPtr, typeof(nint), "nint"),
        (PrimitiveTypeCode.UIntPtr, typeof(nuint), "nuint"),
        (PrimitiveTypeCode.Object, typeof(object), "object"),
        (PrimitiveTypeCode.String, typeof(string), "string"),
        (PrimitiveTypeCode.TypedReference, typeof(TypedReference), ""),
    ];

    private static readonly Dictionary<PrimitiveTypeCode, Type> s_byCode = s_rows.ToDictionary(r => r.Code, r => r.Type);
    private static readonly Dictionary<Type, PrimitiveTypeCode> s_byType = s_rows.ToDictionary(r => r.Type, r => r.Code);
    private static readonly Dictionary<Type, string> s_keywords = s_rows.Where(r => r.Keyword.Length > 0).ToDictionary(r => r.Type, r => r.Keyword);

    /// <summary>The host type of a signature's primitive type code.</summary>
    /// <exception cref="BadImageFormatException">The code names no primitive type.</exception>
    public static Type HostType(PrimitiveTypeCode code)
        => s_byCode.TryGetValue(code, out var type) ? type : throw new BadImageFormatException($"Unknown primitive type code {code}.");

    /// <summary>The signature code of a primitive host type, or null for any other type.</summary>
    public static PrimitiveTypeCode? CodeOf(Type type) => s_byType.TryGetValue(type, out var code) ? code : null;

    /// <summary>The C# keyword that names a type (decimal included, which has no signature code), or null.</summary>
    public static string? Keyword(Type type)
        => s_keywords.TryGetValue(type, out var keyword) ? keyword : type == typeof(decimal) ? "decimal" : null;
}