/*
 * Turns the JSON value of each saved field into a PendingValue, checked against the field's .NET
 * type, without creating the objects it refers to. ReadFields matches JSON names to fields and
 * hands each value to ReadValue, which treats it as a leaf, reference, list or record and recurses
 * into elements and nested records. References are checked against _ids, so the pass that fills
 * that table has to be finished first. The path grows with each step, as in
 * objects[0].components[1].fields.points[2], so an error names the exact element. Unknown field
 * names add a warning; a value of the wrong shape throws.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Ordane.Engine;

internal sealed partial class SceneReader
{
    /// <summary>
    /// Returns one pair per recognised property, in file order. A field absent from the JSON gets
    /// no pair, and no default is supplied here; a property written twice yields two pairs.
    /// </summary>
    private List<(FieldInfo, PendingValue)> ReadFields(JsonElement fields, Type type, string path)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw Error(path, $"'fields' must be a JSON object, not {Describe(fields)}.");
        }

        // Ordinal comparison makes names case-sensitive: "Speed" doesn't match a field named speed
        // and is reported as unknown.
        var byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo f in SerializedFields.For(type))
        {
            byName[f.Name] = f;
        }

        var result = new List<(FieldInfo, PendingValue)>();
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            string fieldPath = path + "." + p.Name;
            if (!byName.TryGetValue(p.Name, out FieldInfo? field))
            {
                _warnings.Add($"Scene file '{_origin}', at {fieldPath}: {type.Name} has no saved field '{p.Name}'; the value was ignored.");
                continue;
            }

            result.Add((field, ReadValue(p.Value, field.FieldType, fieldPath)));
        }

        return result;
    }

    /// <summary>
    /// The first matching test wins, and a type that matches none of them is refused. Recursion
    /// follows the nesting of the JSON, which the parser's MaxDepth bounds.
    /// </summary>
    private PendingValue ReadValue(JsonElement e, Type type, string path)
    {
        if (SerializedFields.IsLeaf(type))
        {
            return new LeafValue(ReadLeaf(e, type, path));
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(e, type, path);
        }

        if (type.IsArray || SerializedFields.ListElement(type) is not null)
        {
            // Null gives a null collection, which stays distinct from [], read as a ListValue with
            // no items.
            if (e.ValueKind == JsonValueKind.Null)
            {
                return new LeafValue(null);
            }

            if (e.ValueKind != JsonValueKind.Array)
            {
                throw Error(path, $"expected an array for {TypeWord(type)}, found {Describe(e)}.");
            }

            Type element = type.IsArray ? type.GetElementType()! : SerializedFields.ListElement(type)!;
            var items = new List<PendingValue>(e.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                // The index is taken and advanced while the path is built, before the recursive
                // call, so the first item is [0].
                items.Add(ReadValue(item, element, $"{path}[{i++}]"));
            }

            return new ListValue(type, element, items);
        }

        if (SerializedFields.IsRecord(type))
        {
            // Null suits a record that is a class. For a struct it falls through to the object
            // check below and is reported as an error.
            if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
            {
                return new LeafValue(null);
            }

            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Error(path, $"expected an object for {TypeWord(type)}, found {Describe(e)}.");
            }

            return new RecordValue(type, ReadFields(e, type, path));
        }

        throw Error(path, $"{TypeWord(type)} can't be loaded from a scene file.");
    }

    /// <summary>
    /// Produces a RefValue holding either a local id or an asset path, with the other left null.
    /// "ref" is tested first, so it wins when an entry has both.
    /// </summary>
    private PendingValue ReadReference(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return new LeafValue(null);
        }

        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("ref", out JsonElement r))
            {
                // The kind is tested first because TryGetInt64 throws on anything but a number.
                // Fractions, zero and negatives are refused, matching what ReadId accepts.
                if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt64(out long id) || id <= 0)
                {
                    throw Error(path + ".ref", "a reference id must be a positive whole number.");
                }

                CheckLocalTarget(id, type, path);
                return new RefValue(id, null, type, path);
            }

            if (e.TryGetProperty("asset", out JsonElement a))
            {
                if (a.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(a.GetString()))
                {
                    throw Error(path + ".asset", "an asset path must be a non-empty string.");
                }

                // The asset path isn't looked up here; the type and JSON path travel with it for
                // whoever resolves it.
                return new RefValue(null, a.GetString(), type, path);
            }
        }

        throw Error(path, $"expected null, {{\"ref\": id}} or {{\"asset\": \"path\"}} for {TypeWord(type)}, found {Describe(e)}.");
    }

    /// <summary>A local reference must name something in the file that fits the field's type.</summary>
    private void CheckLocalTarget(long id, Type fieldType, string path)
    {
        if (!_ids.TryGetValue(id, out IdTarget? target))
        {
            throw Error(path + ".ref", $"no object or component in this file has id {id}.");
        }

        // A GameObject field accepts any registered id, including that of a transform or
        // component.
        if (fieldType.IsAssignableFrom(target.Type) || fieldType == typeof(GameObject))
        {
            return;
        }

        // An object's id may also fill a component field if the object carries a fitting type. For
        // example, id 5 naming an object with a Transform satisfies a Transform field, because the
        // list starts with the transform's type.
        if (target.IsObject && typeof(Component).IsAssignableFrom(fieldType) && target.ObjectComponentTypes.Exists(fieldType.IsAssignableFrom))
        {
            return;
        }

        throw Error(path + ".ref", $"id {id} is a {target.Type.Name}, which doesn't fit a field of type {fieldType.Name}.");
    }

    /// <summary>
    /// Returns the boxed value in exactly the requested type, which callers rely on when they
    /// unbox. The type tests narrow step by step, so later branches depend on the earlier ones
    /// having returned.
    /// </summary>
    private object? ReadLeaf(JsonElement e, Type type, string path)
    {
        if (type == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw Error(path, $"expected a string, found {Describe(e)}."),
            };
        }

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Error(path, $"expected true or false, found {Describe(e)}."),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(e, type, path);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            double d = ReadNumber(e, path, allowNonFinite: true);
            if (type == typeof(float))
            {
                // A finite double such as 1e39 would become infinity when cast, so it is refused.
                // NaN and the infinities written as strings skip this test and survive the cast.
                if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue)
                {
                    throw Error(path, $"{e.GetRawText()} is too large for a 32-bit float.");
                }

                return (float)d;
            }

            return d;
        }

        if (type == typeof(char))
        {
            string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            return s is { Length: 1 } ? s[0] : throw Error(path, $"expected a one-character string, found {Describe(e)}.");
        }

        // bool, char, float and double have already returned, which leaves the integer types here.
        if (type.IsPrimitive)
        {
            return ReadInteger(e, type, path);
        }

        // Whatever is neither Vector2 nor Vector3 is read as four numbers, and the switch at the
        // end separates Color from Quaternion. A new leaf type needs its own branch before this
        // point.
        int count = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
        {
            throw Error(path, $"expected an array of {count} numbers for a {type.Name}, found {Describe(e)}.");
        }

        var n = new float[count];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            // Vector, colour and rotation parts must be finite, so the string "NaN" is refused
            // here though a plain float field accepts it.
            double d = ReadNumber(item, $"{path}[{i}]", allowNonFinite: false);
            if (Math.Abs(d) > float.MaxValue)
            {
                throw Error($"{path}[{i}]", $"{item.GetRawText()} is too large for a 32-bit float.");
            }

            n[i++] = (float)d;
        }

        return count switch
        {
            2 => new Vector2(n[0], n[1]),
            3 => new Vector3(n[0], n[1], n[2]),
            _ when type == typeof(Color) => new Color(n[0], n[1], n[2], n[3]),
            _ => new Quaternion(n[0], n[1], n[2], n[3]),
        };
    }

    /// <summary>
    /// JSON has no literal for non-finite numbers, so they come as three exact strings, and only
    /// where the caller allows it. The IsFinite test stops a huge literal such as 1e999 from
    /// passing as infinity.
    /// </summary>
    private double ReadNumber(JsonElement e, string path, bool allowNonFinite)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d))
        {
            return d;
        }

        if (allowNonFinite && e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return double.NaN;
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
            }
        }

        throw Error(path, $"expected a number, found {Describe(e)}.");
    }

    private object ReadInteger(JsonElement e, Type type, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Values above long.MaxValue fit only ulong, so that type is tried before the signed
            // path.
            if (type == typeof(ulong) && e.TryGetUInt64(out ulong u))
            {
                return u;
            }

            if (e.TryGetInt64(out long l))
            {
                try
                {
                    // ChangeType does the range check: 300 for a byte overflows, and the empty
                    // catch lets it reach the shared error below. The result is boxed as the
                    // target type.
                    return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
                }
                catch (OverflowException)
                {
                }
            }
        }

        throw Error(path, $"expected a whole number that fits a {type.Name}, found {Describe(e)}.");
    }

    private int ReadInt32(JsonElement e, string path) => (int)ReadInteger(e, typeof(int), path);

    /// <summary>
    /// Accepts a member name with exact case, or a whole number. Both end in the same check, so an
    /// unknown name and an undefined number give the same message listing the valid names.
    /// </summary>
    private object ReadEnum(JsonElement e, Type type, string path)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        object? value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            string s = e.GetString()!;
            // Enum.TryParse also accepts numeric text, so a string such as "3" or "-1" is turned
            // away here; numbers have to be JSON numbers.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(type, s, ignoreCase: false, out object? parsed))
            {
                value = parsed;
            }
        }
        else if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l))
        {
            value = Enum.ToObject(type, l);
        }

        // A combination of flags, such as 3 for 1 | 2, often has no name of its own, so IsDefined
        // is applied only to enums without the Flags attribute.
        if (value is null || (!flags && !Enum.IsDefined(type, value)))
        {
            throw Error(path, $"{Describe(e)} is not a value of {type.Name} (one of: {string.Join(", ", Enum.GetNames(type))}).");
        }

        return value;
    }

    private static string TypeWord(Type t) => t.IsArray ? $"an array of {t.GetElementType()!.Name}" : $"a field of type {t.Name}";
}
