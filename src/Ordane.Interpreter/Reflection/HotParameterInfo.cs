using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;

using Ordane.Interpreter.Interop;
using Ordane.Interpreter.TypeSystem;

namespace Ordane.Interpreter.Reflection;

/// <summary>A parameter (or the return value) of a hot method: name, type, position, default value.</summary>
public sealed class HotParameterInfo : ParameterInfo
{
    private readonly HotMethod _method;
    private readonly ParameterHandle _handle;

    private HotParameterInfo(MemberInfo member, HotMethod method, RType type, int position, ParameterHandle handle)
    {
        _method = method;
        _handle = handle;
        MemberImpl = member;
        ClassImpl = Views.ToType(type);
        PositionImpl = position;
        var reader = method.DeclaringType.Module.Reader;
        if (!handle.IsNil)
        {
            var p = reader.GetParameter(handle);
            NameImpl = reader.GetString(p.Name);
            AttrsImpl = p.Attributes;
            DefaultValueImpl = AttributeDecoder.Constant(reader, p.GetDefaultValue());
        }
        else DefaultValueImpl = DBNull.Value;
    }

    internal static ParameterInfo[] For(MemberInfo member, HotMethod method)
    {
        var reader = method.DeclaringType.Module.Reader;
        var handles = new ParameterHandle[method.ParameterCount];
        foreach (var h in reader.GetMethodDefinition(method.Handle).GetParameters())
        {
            int seq = reader.GetParameter(h).SequenceNumber;
            // Sequence 0 is the return value; a number past the signature is damaged metadata, left out.
            if (seq >= 1 && seq <= handles.Length) handles[seq - 1] = h;
        }
        var result = new ParameterInfo[method.ParameterCount];
        for (int i = 0; i < result.Length; i++) result[i] = new HotParameterInfo(member, method, method.Params[i], i, handles[i]);
        return result;
    }

    internal static ParameterInfo ForReturn(MemberInfo member, HotMethod method)
    {
        var reader = method.DeclaringType.Module.Reader;
        var ret = default(ParameterHandle);
        foreach (var h in reader.GetMethodDefinition(method.Handle).GetParameters())
            if (reader.GetParameter(h).SequenceNumber == 0) ret = h;
        return new HotParameterInfo(member, method, method.ReturnType, -1, ret);
    }

    public override bool HasDefaultValue => (Attributes & ParameterAttributes.HasDefault) != 0;
    public override object? DefaultValue => DefaultValueImpl;
    public override object? RawDefaultValue => DefaultValueImpl;

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(object), inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        if (_handle.IsNil) return [];
        var m = _method.DeclaringType.Module;
        return [.. AttributeDecoder.Decode(m, m.Reader.GetParameter(_handle).GetCustomAttributes(), _method + " parameter " + Name).Where(a => AttributeDecoder.IsOfType(a, attributeType))];
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
}