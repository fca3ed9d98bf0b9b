/*
 * Reads and writes protobuf messages whose classes exist only in the interpreter. Merge and
 * Serialize open a reader or writer state over a stream and hand it by reference to ReadFields or
 * WriteFields, which take the tagged members from Layout and pass single values on to ReadValue or
 * WriteValue. Nested messages recurse: reading stays on the same state inside a sub-item, while
 * writing encodes the nested message into a buffer first. ScalarWireType serves both directions,
 * so packed reading expects the encoding that writing uses. No state is kept between calls; the
 * message and the stream belong to the caller.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

using Ordane.Interpreter;
using Ordane.Interpreter.Reflection;

using ProtoBuf;
using ProtoBuf.Meta;

namespace Ordane.Core;

/// <summary>
/// Protocol-buffer messages declared in hot code ([ProtoContract] classes whose fields and
/// properties carry [ProtoMember]) read and written with the serializer's own reader and writer.
/// The serializer's type model cannot compile hot types, so the members are walked here, by
/// their tags, through the interpreter's reflection.
/// </summary>
public static class HotProtobuf
{
    /// <summary>
    /// Non-public members count too, since the attribute and not the visibility decides what is
    /// serialized.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// One tagged member. Element is set only for a repeated member and Map only for a dictionary,
    /// so both null means a single value. Type is the runtime type, which for a list of hot
    /// messages runs over object; Element then holds the declared hot type that tells the reader
    /// what to build.
    /// </summary>
    private sealed record Member(int Tag, MemberInfo Info, Type Type, Type? Element, DataFormat Format, (Type Key, Type Value)? Map = null)
    {
        public object? Get(object target) => Info is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Info).GetValue(target);

        public void Set(object target, object? value)
        {
            if (Info is FieldInfo f)
            {
                f.SetValue(target, value);
            }
            else
            {
                ((PropertyInfo)Info).SetValue(target, value);
            }
        }
    }

    /// <summary>Whether a type is a hot message this reader handles.</summary>
    public static bool IsHotMessage(Type? type) => type is HotTypeInfo;

    /// <summary>Reads one message of the hot type from the stream (to its end).</summary>
    public static HotInstance Deserialize(Type hotType, Stream source) => Merge(hotType, source, null);

    /// <summary>Reads a message from the stream into an existing hot instance (a new one when none is given): fields it carries replace, repeated ones append.</summary>
    public static HotInstance Merge(Type hotType, Stream source, HotInstance? into)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Rejects host types, and null, before the stream is touched.
        HotType type = (hotType as HotTypeInfo)?.HotType ?? throw new ArgumentException($"{hotType} is not a hot type.", nameof(hotType));
        // The length of -1 means no limit: reading goes on to the end of the stream, so the stream
        // must hold just this one message.
        ProtoReader.State state = ProtoReader.State.Create(source, RuntimeTypeModel.Default, null, -1);
        try
        {
            // The constructor runs first, so a member whose tag is absent from the stream keeps
            // the value its initializer gave it.
            HotInstance message = into ?? type.CreateInstance(runConstructor: true);
            ReadFields(ref state, message);
            return message;
        }
        finally
        {
            state.Dispose();
        }
    }

    /// <summary>Writes a hot message to the stream.</summary>
    public static void Serialize(Stream destination, HotInstance message)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(message);
        ProtoWriter.State state = ProtoWriter.State.Create(destination, RuntimeTypeModel.Default, null);
        try
        {
            WriteFields(ref state, message);
            // Close flushes what the writer still buffers; without it the tail of the message
            // might not reach the stream.
            state.Close();
        }
        catch
        {
            // Drops the unflushed data after a failure, so that Dispose does not meet a
            // half-written message and the first exception is the one the caller sees. Bytes
            // already flushed stay in the destination.
            state.Abandon();
            throw;
        }
        finally
        {
            state.Dispose();
        }
    }

    /// <summary>
    /// Collects the tagged members of a hot type and its hot base types, sorted by tag. The order
    /// fixes the order of writing; reading looks members up by tag and accepts fields in any order.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimmingReasons.HotMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmingReasons.HotMembers)]
    private static Member[] Layout(Type type)
    {
        var found = new List<Member>();
        // Climbs the inheritance chain and stops at the first host type. Private members of a base
        // class are not reported through the derived type, so each level is asked for its own, and
        // DeclaredOnly keeps inherited ones from being listed twice.
        for (Type? t = type; t is HotTypeInfo; t = t.BaseType)
        {
            foreach (MemberInfo info in t.GetFields(Members | BindingFlags.DeclaredOnly).Cast<MemberInfo>().Concat(t.GetProperties(Members | BindingFlags.DeclaredOnly)))
            {
                if (info.GetCustomAttributes(typeof(ProtoMemberAttribute), true).FirstOrDefault() is ProtoMemberAttribute attribute)
                {
                    Type memberType = info is FieldInfo f ? f.FieldType : ((PropertyInfo)info).PropertyType;
                    // Dictionaries are picked out before ElementOf is asked: it returns null for a
                    // type with two generic arguments, so a map would pass for a single value and
                    // ReadValue would refuse it.
                    if (typeof(IDictionary).IsAssignableFrom(memberType))
                    {
                        // A map is a repeated entry message: the key as field 1, the value as field 2.
                        Type[] arguments = DeclaredTypes.GenericArgumentsOf(info) is { Length: 2 } declared ? declared : memberType.GetGenericArguments();
                        // The member's data format is applied to the map's values only; keys are
                        // read and written with the default format.
                        found.Add(new Member(attribute.Tag, info, memberType, null, attribute.DataFormat, (arguments[0], arguments[1])));
                        continue;
                    }
                    // Lists and arrays of hot messages run over object: their declared element says what to read.
                    Type? element = ElementOf(memberType) is { } runtimeElement ? DeclaredTypes.ElementTypeOf(info) ?? runtimeElement : null;
                    found.Add(new Member(attribute.Tag, info, memberType, element, attribute.DataFormat));
                }
            }
        }
        return [.. found.OrderBy(m => m.Tag)];
    }

    /// <summary>
    /// Fills the message from the current position until the stream or the enclosing sub-item ends.
    /// A single value that occurs twice keeps the last occurrence, while maps and repeated members
    /// accumulate.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2077", Justification = TrimmingReasons.HostInstantiations)]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static void ReadFields(ref ProtoReader.State state, HotInstance message)
    {
        Member[] members = Layout(message.ReflectionType);
        int tag;
        // ReadFieldHeader returns 0 at the end of the stream or of the current sub-item, which is
        // what lets the same loop serve outer and nested messages.
        while ((tag = state.ReadFieldHeader()) > 0)
        {
            Member? member = Array.Find(members, m => m.Tag == tag);
            if (member == null)
            {
                // The payload of an unknown tag has to be consumed, or the next header would be
                // read from the middle of it. The field is dropped and will not reappear when the
                // message is written again.
                state.SkipField();
                continue;
            }
            if (member.Map is { } map)
            {
                IDictionary target = MapTarget(message, member, map);
                // The sub-item confines the reader to this entry, so the inner loop stops at the
                // entry's end. EndSubItem must follow to give the outer message its own limit
                // back.
                SubItemToken entry = state.StartSubItem();
                object? key = null;
                object? value = null;
                int field;
                while ((field = state.ReadFieldHeader()) > 0)
                {
                    switch (field)
                    {
                        case 1:
                            key = ReadValue(ref state, map.Key, DataFormat.Default);
                            break;
                        case 2:
                            value = ReadValue(ref state, map.Value, member.Format);
                            break;
                        default:
                            state.SkipField();
                            break;
                    }
                }
                state.EndSubItem(entry);
                // An entry may arrive without its key field, which stands for the key type's
                // default: an empty string for text, 0 for an int.
                key ??= map.Key == typeof(string) ? "" : Activator.CreateInstance(map.Key);
                // Assigning through the indexer lets a later entry with the same key replace the
                // earlier one, where Add would throw.
                target[key!] = value;
                continue;
            }
            if (member.Element is { } element)
            {
                IList list = RepeatedTarget(message, member, element);
                // Scalars may come packed, as one length-delimited field without inner headers, or
                // one per header. For an int list with tag 4 holding 1, 2, 3, the packed bytes are
                // 22 03 01 02 03 and this branch adds three items in one pass; the unpacked bytes
                // 20 01 20 02 20 03 take the other branch in three passes of the outer loop.
                if (state.WireType == WireType.String && IsScalar(element))
                {
                    SubItemToken packed = state.StartSubItem();
                    // Packed items carry no header, so the wire type must be supplied from the
                    // declared element type and format.
                    while (state.HasSubValue(ScalarWireType(element, member.Format)))
                    {
                        list.Add(ReadValue(ref state, element, member.Format));
                    }
                    state.EndSubItem(packed);
                }
                else
                {
                    list.Add(ReadValue(ref state, element, member.Format));
                }
                // An array cannot grow, so it is rebuilt after each occurrence of the field.
                // Unpacked 1, 2, 3 sets arrays of length 1, 2 and 3 in turn, each starting from
                // the items RepeatedTarget copied out of the previous one.
                if (member.Type.IsArray)
                {
                    // Arrays of hot elements are object arrays at run time, so the hot type itself
                    // cannot be used to create one.
                    var array = Array.CreateInstance(element is HotTypeInfo ? typeof(object) : element, list.Count);
                    list.CopyTo(array, 0);
                    member.Set(message, array);
                }
            }
            else
            {
                member.Set(message, ReadValue(ref state, member.Type, member.Format));
            }
        }
    }

    /// <summary>
    /// Returns the message's live dictionary, so entries read add to those already there. A new one
    /// is stored in the member before it is returned; the setter is not called when a dictionary
    /// already exists.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static IDictionary MapTarget(HotInstance message, Member member, (Type Key, Type Value) map)
    {
        if (member.Get(message) is IDictionary current)
        {
            return current;
        }
        var created = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(map.Key, map.Value is HotTypeInfo ? typeof(object) : map.Value))!;
        member.Set(message, created);
        return created;
    }

    /// <summary>
    /// Returns the list to append to. For a list member it is the message's own list, and additions
    /// show at once; for an array member it is a detached copy, and the caller must turn it back
    /// into an array and set it.
    /// </summary>
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = TrimmingReasons.HostInstantiations)]
    private static IList RepeatedTarget(HotInstance message, Member member, Type element)
    {
        if (member.Type.IsArray)
        {
            var list = new List<object?>();
            if (member.Get(message) is Array existing)
            {
                foreach (object? item in existing)
                {
                    list.Add(item);
                }
            }
            return list;
        }
        if (member.Get(message) is IList current)
        {
            return current;
        }
        // Hot elements are held in a list of object, matching how such a member is typed at run
        // time.
        IList created = (IList)Activator.CreateInstance(element is HotTypeInfo ? typeof(List<object>) : typeof(List<>).MakeGenericType(element))!;
        member.Set(message, created);
        return created;
    }

    /// <summary>
    /// Reads one value whose header, or packed position, the reader has already reached, and
    /// returns it boxed for reflection or a list to store.
    /// </summary>
    private static object? ReadValue(ref ProtoReader.State state, Type type, DataFormat format)
    {
        if (format == DataFormat.ZigZag)
        {
            // Zigzag and plain varints share a wire type number in the stream, so the reader has
            // to be told which is meant. With the hint an encoded 3 becomes -2; without it the
            // result would be 3.
            state.Hint(WireType.SignedVarint);
        }
        if (type is HotTypeInfo hot)
        {
            if (hot.IsEnum)
            {
                return hot.ToEnumValue(state.ReadInt32());
            }
            // A nested message gets a fresh instance and its own sub-item, so the recursive
            // ReadFields ends where the nested message ends and not at the end of its parent.
            SubItemToken token = state.StartSubItem();
            HotInstance nested = hot.HotType.CreateInstance(runConstructor: true);
            ReadFields(ref state, nested);
            state.EndSubItem(token);
            return nested;
        }
        // Host enums must be caught before the switch: their type code is that of the underlying
        // integer, so the switch would return a plain number.
        if (type.IsEnum)
        {
            return Enum.ToObject(type, state.ReadInt64());
        }
        // Nullable numbers are read as their underlying type, since a boxed int can be stored in
        // an int? member. Byte arrays have no type code of their own and are matched by the
        // guarded arm near the end.
        return Type.GetTypeCode(Nullable.GetUnderlyingType(type) ?? type) switch
        {
            TypeCode.Boolean => state.ReadBoolean(),
            TypeCode.SByte => state.ReadSByte(),
            TypeCode.Byte => state.ReadByte(),
            TypeCode.Int16 => state.ReadInt16(),
            TypeCode.UInt16 => state.ReadUInt16(),
            TypeCode.Int32 => state.ReadInt32(),
            TypeCode.UInt32 => state.ReadUInt32(),
            TypeCode.Int64 => state.ReadInt64(),
            TypeCode.UInt64 => state.ReadUInt64(),
            TypeCode.Single => state.ReadSingle(),
            TypeCode.Double => state.ReadDouble(),
            TypeCode.String => state.ReadString(null),
            _ when type == typeof(byte[]) => state.AppendBytes((byte[]?)null),
            _ => throw new NotSupportedException($"A hot message member of type {type} cannot be read; use numbers, text, bytes, enums, hot messages or lists of them."),
        };
    }

    /// <summary>
    /// Writes the members in tag order. Null members are left out, but zero, false and empty text
    /// are written, so they override constructor defaults when the message is read back.
    /// </summary>
    private static void WriteFields(ref ProtoWriter.State state, HotInstance message)
    {
        foreach (Member member in Layout(message.ReflectionType))
        {
            object? value = member.Get(message);
            if (value == null)
            {
                continue;
            }
            if (member.Map is { } map)
            {
                // Each entry becomes a field of its own under the member's tag, encoded into a
                // buffer first because its length precedes it. For tag 3, the entry "a" to int 5
                // encodes as 0A 01 61 10 05, and the message receives 1A 05 followed by those five
                // bytes.
                foreach (DictionaryEntry entry in (IDictionary)value)
                {
                    using var buffer = new MemoryStream();
                    ProtoWriter.State entryState = ProtoWriter.State.Create(buffer, RuntimeTypeModel.Default, null);
                    try
                    {
                        WriteValue(ref entryState, 1, map.Key, DataFormat.Default, entry.Key);
                        // A null value leaves field 2 out, and ReadFields then stores null under
                        // the key.
                        if (entry.Value != null)
                        {
                            WriteValue(ref entryState, 2, map.Value, member.Format, entry.Value);
                        }
                        // The entry must be flushed before the buffer's length is read below.
                        entryState.Close();
                    }
                    finally
                    {
                        entryState.Dispose();
                    }
                    state.WriteFieldHeader(member.Tag, WireType.String);
                    // GetBuffer exposes the whole backing array, which can be longer than what was
                    // written, so the slice is cut at Length.
                    state.WriteBytes(new ReadOnlyMemory<byte>(buffer.GetBuffer(), 0, (int)buffer.Length));
                }
                continue;
            }
            if (member.Element is { } element)
            {
                // Items are written unpacked, with a header for each. Null items are skipped, so a
                // list of three with one null reads back as two; an empty list writes nothing at
                // all.
                foreach (object? item in (IEnumerable)value)
                {
                    if (item != null)
                    {
                        WriteValue(ref state, member.Tag, element, member.Format, item);
                    }
                }
            }
            else
            {
                WriteValue(ref state, member.Tag, member.Type, member.Format, value);
            }
        }
    }

    /// <summary>
    /// Writes a header and its payload. The value must not be null, which the callers check for
    /// values and which holds for dictionary keys by nature.
    /// </summary>
    private static void WriteValue(ref ProtoWriter.State state, int tag, Type type, DataFormat format, object value)
    {
        if (type is HotTypeInfo { IsEnum: false })
        {
            // A nested message is its own encoding as a length-delimited field.
            using var nested = new MemoryStream();
            // Runs a complete writer of its own over the buffer, which recurses through
            // WriteFields for deeper messages.
            Serialize(nested, (HotInstance)value);
            state.WriteFieldHeader(tag, WireType.String);
            state.WriteBytes(new ReadOnlyMemory<byte>(nested.GetBuffer(), 0, (int)nested.Length));
            return;
        }
        if (type == typeof(string))
        {
            state.WriteFieldHeader(tag, WireType.String);
            state.WriteString((string)value, null);
            return;
        }
        if (type == typeof(byte[]))
        {
            state.WriteFieldHeader(tag, WireType.String);
            state.WriteBytes((byte[])value);
            return;
        }
        // The header comes first because the writer's number methods encode according to its wire
        // type: the same WriteInt32 yields a varint, a zigzag varint or four fixed bytes.
        state.WriteFieldHeader(tag, ScalarWireType(type, format));
        // Enums are sent to the Int64 label as a marker, where the guarded case takes them before
        // the plain long case, whose cast would fail on a boxed enum. The guarded case must
        // therefore stay first.
        switch (type is HotTypeInfo || type.IsEnum ? TypeCode.Int64 : Type.GetTypeCode(Nullable.GetUnderlyingType(type) ?? type))
        {
            case TypeCode.Boolean:
                state.WriteBoolean((bool)value);
                break;
            case TypeCode.Single:
                state.WriteSingle((float)value);
                break;
            case TypeCode.Double:
                state.WriteDouble((double)value);
                break;
            case TypeCode.UInt64:
                state.WriteUInt64((ulong)value);
                break;
            case TypeCode.UInt32 or TypeCode.UInt16 or TypeCode.Byte:
                state.WriteUInt32(Convert.ToUInt32(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case TypeCode.Int64 when type is HotTypeInfo || type.IsEnum:
                // A hot enum value is a boxed instance with its number in field 0; a host enum
                // converts directly.
                state.WriteInt32(Convert.ToInt32(value is HotInstance boxedEnum ? boxedEnum.GetFieldValue(0) : value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case TypeCode.Int64:
                state.WriteInt64((long)value);
                break;
            // Int, short and sbyte values end here and are widened to 32 bits.
            default:
                state.WriteInt32(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Chooses the encoding of a number, for headers and for packed reading. The arms run in order:
    /// Single and Double have a fixed width whatever the format, zigzag comes next, and fixed size
    /// then depends on the width. With FixedSize a long takes Fixed64 and an int Fixed32; with the
    /// default format both are varints.
    /// </summary>
    private static WireType ScalarWireType(Type type, DataFormat format)
    {
        TypeCode code = type is HotTypeInfo || type.IsEnum ? TypeCode.Int32 : Type.GetTypeCode(type);
        return code switch
        {
            TypeCode.Single => WireType.Fixed32,
            TypeCode.Double => WireType.Fixed64,
            _ when format == DataFormat.ZigZag => WireType.SignedVarint,
            TypeCode.Int64 or TypeCode.UInt64 when format == DataFormat.FixedSize => WireType.Fixed64,
            _ when format == DataFormat.FixedSize => WireType.Fixed32,
            _ => WireType.Varint,
        };
    }

    /// <summary>
    /// Tells packed numbers from items that are length-delimited themselves. Text, bytes and nested
    /// messages also arrive with the String wire type, and must be read as one item instead of
    /// being opened as a packed run.
    /// </summary>
    private static bool IsScalar(Type type) => type != typeof(string) && type != typeof(byte[]) && (type.IsPrimitive || type.IsEnum || type is HotTypeInfo { IsEnum: true });

    /// <summary>The element type of a repeated member (an array or a list), or null for a single value; bytes are a single value.</summary>
    private static Type? ElementOf(Type type)
    {
        // Without this test a byte array would count as a repeated member of single bytes.
        if (type == typeof(byte[]) || type == typeof(string))
        {
            return null;
        }
        if (type.IsArray)
        {
            return type.GetElementType();
        }
        // Exactly one generic argument is required: a list of int gives int, while int? is generic
        // but not enumerable and gives null.
        return type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type) && type.GetGenericArguments() is [var element] ? element : null;
    }
}
