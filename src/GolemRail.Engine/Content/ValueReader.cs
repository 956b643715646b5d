/*
 * Converts JSON to typed values and stores them in objects by reflection. SetMember is the way in
 * for a named member: MemberPlan finds it, Read converts the value by the member's declared type,
 * the range and component checks follow, and only then is the member set. Read calls itself for
 * elements, and ReadRecord goes back through SetMember, so nested values meet the same checks.
 * Errors found here become a ContentException with file, JSON path and shortened value. References
 * and events need a ReadScope with holder and root, and the one shared state is MemberPlan's
 * cache.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using GolemRail.Engine.Core;
using GolemRail.Engine.Mathematics;

namespace GolemRail.Engine.Content;

/// <summary>
/// Reads JSON values into fields by the field's type: numbers, booleans, strings, enums, vectors, rotations,
/// colours, arrays, lists, dictionaries, plain records and structs, references to objects of the template, assets
/// by resource path and event bindings.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Sets the field (or settable auto-property) <paramref name="name"/> of <paramref name="target"/> from JSON.
    /// Members of <paramref name="stopType"/> and its bases are engine-owned and not settable from content.
    /// </summary>
    public static void SetMember(object target, Type? stopType, string name, JsonElement value, string path, ReadScope scope)
    {
        // The run-time type is used, so fields declared by a derived class are found when the
        // caller holds a base reference.
        var type = target.GetType();
        var member = MemberPlan.For(type, stopType).Find(name)
                     ?? throw Error(scope, path, value, $"unknown field '{name}' on {type.Name}");
        // Such a field is in the plan but refused, which gives a clearer message than "unknown
        // field".
        if (member.RuntimeOnly) throw Error(scope, path, value, $"field '{name}' on {type.Name} is run-time state and cannot be set from content");
        // Reading and checking come before Set, so a refused value leaves the member as it was.
        object? v = Read(member.Type, value, path, scope);
        // The checks take the JSON beside the converted value in order to quote the very element
        // that is wrong.
        if (member.Range is { } range) CheckRange(range, v, value, path, scope);
        if (member.Requires is { } requires) CheckRequires(requires.Type, v, value, path, scope);
        try
        {
            // A property setter that throws surfaces as TargetInvocationException, whose inner
            // exception holds the real message; a value that does not fit the member's type is an
            // ArgumentException.
            member.Set(target, v);
        }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            throw new ContentException(scope.File, path, JsonText.Shorten(value), $"setting '{name}' on {type.Name} failed: {(e.InnerException ?? e).Message}", e);
        }
    }

    /// <summary>
    /// The order of the tests matters. Null is settled first, so the later readers can expect a
    /// real value, and types with their own JSON form come before IsRecord, which would otherwise
    /// take GameEvent, Component or Color for a plain object of fields.
    /// </summary>
    public static object? Read(Type t, JsonElement e, string path, ReadScope s)
    {
        // An int? field takes null or whatever an int field takes; the boxed int that comes back
        // can be stored in it as it is.
        if (Nullable.GetUnderlyingType(t) is { } inner) return e.ValueKind == JsonValueKind.Null ? null : Read(inner, e, path, s);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw Error(s, path, e, $"null is not a {Describe(t)}");
            // Only a reference may be left empty (a missing object, reported where the game meets it); code relies on
            // its lists, dictionaries and records being there, so null for one of those is refused here.
            if (t == typeof(string) || t == typeof(Transform) || typeof(EngineObject).IsAssignableFrom(t)) return null;
            // A string is enumerable too, but it has already returned above, so this message is
            // for real collections.
            if (t.IsArray || typeof(IEnumerable).IsAssignableFrom(t))
                throw Error(s, path, e, "null is not a list; write [] (or {}) for none");
            throw Error(s, path, e, $"null is not a {t.Name}; leave the field out for its defaults");
        }

        if (t == typeof(GameEvent)) return ReadEvent(e, path, s);
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t))
            return ReadReference(t, e, path, s);
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(s, path, e, "a string");
        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(s, path, e, "true or false"),
            };
        }

        // Enums must come before the integer test: Type.GetTypeCode reports an enum's underlying
        // type, so IntegerRange would accept it as a plain number.
        if (t.IsEnum) return ReadEnum(t, e, path, s);
        if (t == typeof(float)) return ReadFloat(e, path, s);
        if (t == typeof(double)) return ReadLimited(e, path, s);
        if (t == typeof(decimal)) return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var dec) ? dec : throw Expected(s, path, e, "a number");
        // Reflection needs a box of the field's exact type. ReadInteger has already made sure that
        // the decimal is whole and in range, so this conversion neither rounds nor overflows.
        if (IntegerRange(t) is { } range) return Convert.ChangeType(ReadInteger(e, range.Min, range.Max, path, s), t, CultureInfo.InvariantCulture);
        if (t == typeof(Vector2)) { var f = ReadFloats(e, path, s, 2, 2, "[x, y]"); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = ReadFloats(e, path, s, 3, 3, "[x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = ReadFloats(e, path, s, 4, 4, "[x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(e, path, s);
        if (t == typeof(Color)) return ReadColor(e, path, s);
        if (t.IsArray) return ReadArray(t, e, path, s);
        // The type must be List or Dictionary itself. A field declared as IList<int> or
        // HashSet<int> passes these tests by, is refused by IsRecord and ends at the error below.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(t, e, path, s);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return ReadDictionary(t, e, path, s);
        if (IsRecord(t)) return ReadRecord(t, e, path, s);
        throw Error(s, path, e, $"fields of type {t.Name} cannot be set from content");
    }

    // ---- numbers ----

    /// <summary>Refuses a value outside a field's declared range: the number, each vector component, each element.</summary>
    private static void CheckRange(ContentRangeAttribute range, object? v, JsonElement e, string path, ReadScope s)
    {
        // Works on the converted value and uses the JSON for the error's path and text. Null
        // matches no case, so an optional number left empty passes.
        switch (v)
        {
            case float f: Check(f, e, path); break;
            case double d: Check(d, e, path); break;
            case int i: Check(i, e, path); break;
            case long l: Check(l, e, path); break;
            case Vector2 v2: CheckAll([v2.X, v2.Y]); break;
            case Vector3 v3: CheckAll([v3.X, v3.Y, v3.Z]); break;
            case Vector4 v4: CheckAll([v4.X, v4.Y, v4.Z, v4.W]); break;
            // ReadArray and ReadList keep the order of the file, so list[k] came from the k-th
            // JSON element. The recursion adds the index to the path, and a list of vectors is
            // reported down to the component, as in $.points[2][0].
            case IList list when e.ValueKind == JsonValueKind.Array:
                int k = 0;
                foreach (var item in e.EnumerateArray())
                {
                    CheckRange(range, list[k], item, JsonText.Index(path, k), s);
                    k++;
                }

                break;
        }

        void CheckAll(float[] parts)
        {
            for (int i = 0; i < parts.Length; i++)
            {
                // Vectors are read from JSON arrays alone, so e[i] is the number that gave
                // parts[i]. A bad y is reported at index 1.
                if (!range.Contains(parts[i]))
                    throw Error(s, JsonText.Index(path, i), e[i], OutOfRange(range));
            }
        }

        void Check(double x, JsonElement at, string where)
        {
            if (!range.Contains(x)) throw Error(s, where, at, OutOfRange(range));
        }
    }

    /// <summary>Refuses a template (or each template of a list) whose root lacks the component the field requires.</summary>
    private static void CheckRequires(Type required, object? v, JsonElement e, string path, ReadScope s)
    {
        // Only SceneObject values, alone or in a list, are tested. Null matches no case, so a
        // reference left empty passes.
        switch (v)
        {
            case SceneObject template when template.GetComponent(required) is null:
                // With a template path the message names the file to open, as in 'Props/Crate'
                // (Props/Crate.json); otherwise it gives the object's name.
                string name = template.TemplatePath is { Length: > 0 } tp ? $"'{tp}' ({tp}{ResourcePaths.Extension})" : $"'{template.Name}'";
                throw Error(s, path, e, $"the template {name} has no {required.Name} component on its root, which this field needs");
            case IList list when e.ValueKind == JsonValueKind.Array:
                int k = 0;
                foreach (var item in e.EnumerateArray())
                {
                    CheckRequires(required, list[k], item, JsonText.Index(path, k), s);
                    k++;
                }

                break;
        }
    }

    private static string OutOfRange(ContentRangeAttribute range) =>
        $"the value is outside the field's range {Number(range.Min)} to {Number(range.Max)}";

    /// <summary>
    /// The invariant culture keeps messages alike on all machines: 0.5 prints with a point where
    /// the system would use a comma.
    /// </summary>
    private static string Number(double x) => x.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>A finite double within the limit every content number keeps to.</summary>
    private static double ReadLimited(JsonElement e, string path, ReadScope s)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(s, path, e, "a number");
        // A literal such as 1e999 can parse as infinity instead of failing, hence the second test.
        if (!e.TryGetDouble(out double d) || !double.IsFinite(d)) throw Error(s, path, e, "the number is not finite");
        if (Math.Abs(d) > ContentRangeAttribute.DefaultLimit)
            throw Error(s, path, e, $"the number is outside -{Number(ContentRangeAttribute.DefaultLimit)} to {Number(ContentRangeAttribute.DefaultLimit)}, the range of every content number");
        return d;
    }

    /// <summary>
    /// Null means "not an integer type", and callers use it as that test. An enum yields the range
    /// of its underlying type, so they must handle enums first.
    /// </summary>
    private static (decimal Min, decimal Max)? IntegerRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (ulong.MinValue, ulong.MaxValue),
        _ => null,
    };

    private static decimal ReadInteger(JsonElement e, decimal min, decimal max, string path, ReadScope s)
    {
        // 3.0 is accepted as 3; 3.5 is not. Decimal holds every long and ulong exactly.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var d)) throw Expected(s, path, e, "an integer");
        if (d != decimal.Truncate(d)) throw Error(s, path, e, "expected an integer, found a fraction");
        // The bounds belong to the target type: 300 is a whole number but is refused for a byte,
        // which ends at 255.
        if (d < min || d > max) throw Error(s, path, e, $"the integer is outside {min} to {max}");
        return d;
    }

    /// <summary>
    /// The limit is tested on the double, before narrowing rounds it to the nearest float.
    /// </summary>
    private static float ReadFloat(JsonElement e, string path, ReadScope s) => (float)ReadLimited(e, path, s);

    /// <summary>
    /// Reads an array of min to max numbers, both included; shape is the wording for the errors.
    /// [1, 2] for a Vector3 gives "expected [x, y, z], found 2 numbers".
    /// </summary>
    private static float[] ReadFloats(JsonElement e, string path, ReadScope s, int min, int max, string shape)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(s, path, e, shape);
        int n = e.GetArrayLength();
        if (n < min || n > max) throw Error(s, path, e, $"expected {shape}, found {n} number{(n == 1 ? "" : "s")}");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Expected(s, JsonText.Index(path, i), item, "a number");
            result[i] = ReadFloat(item, JsonText.Index(path, i), s);
            i++;
        }

        return result;
    }

    /// <summary>
    /// The count picks the meaning: three numbers are Euler angles in degrees, four are a
    /// quaternion with w last.
    /// </summary>
    private static Quaternion ReadRotation(JsonElement e, string path, ReadScope s)
    {
        var f = ReadFloats(e, path, s, 3, 4, "[x, y, z] Euler degrees or [x, y, z, w]");
        if (f.Length == 3) return Angles.Euler(f[0], f[1], f[2]);
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        float len = q.Length();
        // Normalizing divides by the length, so a zero quaternion would turn into NaN. Other
        // lengths are accepted and scaled to 1: [0, 0, 0, 2] becomes (0, 0, 0, 1).
        if (len < 1e-6f) throw Error(s, path, e, "a quaternion of zero length is no rotation");
        return Quaternion.Normalize(q);
    }

    private static Color ReadColor(JsonElement e, string path, ReadScope s)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw Expected(s, path, e, "\"#RRGGBB\" or \"#RRGGBBAA\"");
        var f = ReadFloats(e, path, s, 3, 4, "[r, g, b], [r, g, b, a] or \"#RRGGBB[AA]\"");
        // Three numbers give an opaque colour: [1, 0, 0] is read as (1, 0, 0, 1).
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Takes a name or a number. A flags enum also takes several names in one string, separated by
    /// commas.
    /// </summary>
    private static object ReadEnum(Type t, JsonElement e, string path, ReadScope s)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            if (TryParseEnumName(t, name, flags, out var value)) return value;
            throw Error(s, path, e, $"'{name}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
        {
            var value = Enum.ToObject(t, n);
            // A combination of flags is usually not a declared value: with members 1 and 2,
            // IsDefined refuses 3. Flags enums therefore skip that test, while other enums must
            // match a declared value.
            if (flags || Enum.IsDefined(t, value)) return value;
            throw Error(s, path, e, $"{n} is not a value of {t.Name}");
        }

        throw Expected(s, path, e, $"a {t.Name} name or number");
    }

    /// <summary>Case-sensitive names only (the framework parser would also take numbers in strings).</summary>
    internal static bool TryParseEnumName(Type t, string name, bool flags, out object value)
    {
        value = null!;
        if (flags)
        {
            // Joins the named flags bit by bit: with A = 1 and B = 4, "A, B" gives 5. An empty
            // part, as in "A,", is not a name and fails the whole string.
            ulong bits = 0;
            foreach (var part in name.Split(',', StringSplitOptions.TrimEntries))
            {
                // Checked against the names first, because Enum.Parse would also accept digits
                // such as "3".
                if (!Enum.GetNames(t).Contains(part, StringComparer.Ordinal)) return false;
                bits |= Convert.ToUInt64(Enum.Parse(t, part), CultureInfo.InvariantCulture);
            }

            value = Enum.ToObject(t, bits);
            return true;
        }

        if (!Enum.GetNames(t).Contains(name, StringComparer.Ordinal)) return false;
        value = Enum.Parse(t, name);
        return true;
    }

    // ---- collections ----

    private static Array ReadArray(Type t, JsonElement e, string path, ReadScope s)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(s, path, e, "an array");
        var elementType = t.GetElementType()!;
        // Sized from the JSON and filled by position. The element type goes back through Read, so
        // arrays of arrays, records or references work too.
        var array = Array.CreateInstance(elementType, e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            array.SetValue(Read(elementType, item, JsonText.Index(path, i), s), i);
            i++;
        }

        return array;
    }

    private static IList ReadList(Type t, JsonElement e, string path, ReadScope s)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(s, path, e, "an array");
        var elementType = t.GetGenericArguments()[0];
        // The type is a closed List<T>, so the non-generic Add accepts what Read returns for T.
        var list = (IList)Activator.CreateInstance(t)!;
        int i = 0;
        foreach (var item in e.EnumerateArray()) list.Add(Read(elementType, item, JsonText.Index(path, i++), s));
        return list;
    }

    /// <summary>
    /// The keys of the JSON object are the dictionary keys, converted from text by ReadKey; the
    /// values go through Read.
    /// </summary>
    private static IDictionary ReadDictionary(Type t, JsonElement e, string path, ReadScope s)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(s, path, e, "an object");
        var args = t.GetGenericArguments();
        Type keyType = args[0], valueType = args[1];
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        foreach (var m in JsonText.Members(e, s.File, path))
        {
            string mpath = JsonText.Property(path, m.Name);
            object key = ReadKey(keyType, m.Name, mpath, m.Value, s);
            // Members has already refused equal texts. This catches different texts that convert
            // to one key, such as "1" and "01" for an int key.
            if (dict.Contains(key)) throw Error(s, mpath, m.Value, $"key '{m.Name}' is given twice");
            dict[key] = Read(valueType, m.Value, mpath, s);
        }

        return dict;
    }

    /// <summary>
    /// JSON keys are text, so numbers must be parsed from it here. Strings are taken unchanged, an
    /// enum key may be a name or a number, and an integer key must fit its type.
    /// </summary>
    private static object ReadKey(Type keyType, string text, string path, JsonElement value, ReadScope s)
    {
        if (keyType == typeof(string)) return text;
        if (keyType.IsEnum)
        {
            if (TryParseEnumName(keyType, text, keyType.IsDefined(typeof(FlagsAttribute), false), out var v)) return v;
            // A number must be a declared value here, for flags enums too, which is stricter than
            // ReadEnum: with flags 1 and 2, the key "3" is refused.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && Enum.IsDefined(keyType, Enum.ToObject(keyType, n)))
                return Enum.ToObject(keyType, n);
            throw new ContentException(s.File, path, JsonText.Shorten(text), $"key '{text}' is not a {keyType.Name} (one of {string.Join(", ", Enum.GetNames(keyType))})");
        }

        // AllowLeadingSign lets "-5" and "007" through but not "1.5", "1e3" or a key with spaces
        // around it.
        if (IntegerRange(keyType) is { } range && decimal.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var d)
            && d >= range.Min && d <= range.Max)
            return Convert.ChangeType(d, keyType, CultureInfo.InvariantCulture);
        // Separates a bad text for a supported integer key from a key type that cannot be read at
        // all.
        if (IntegerRange(keyType) is not null) throw new ContentException(s.File, path, JsonText.Shorten(text), $"key '{text}' is not an integer of {keyType.Name}");
        throw Error(s, path, value, $"dictionaries keyed by {keyType.Name} cannot be read from content (keys are strings, enum names or integers)");
    }

    // ---- records ----

    private static bool IsRecord(Type t)
    {
        // The last test in Read, reached when no special reader took the type. It turns away what
        // cannot be created or has no fields worth naming in content: abstract types, interfaces,
        // delegates, object and primitives such as char.
        if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || t.IsGenericTypeDefinition) return false;
        if (t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t) || t.IsPrimitive) return false;
        // A collection without its own reader is refused, since filling it as a record would set
        // its internal fields.
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        return t.IsValueType || t.IsClass;
    }

    private static object ReadRecord(Type t, JsonElement e, string path, ReadScope s)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(s, path, e, $"an object of {t.Name} fields");
        object record;
        // A parameterless constructor runs the field initialisers, which are the defaults of fields the file omits.
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        try
        {
            // Without a parameterless constructor, a struct starts out zeroed and a class is
            // allocated without running any constructor or initialiser. For a record class
            // Wave(int Count), that leaves Count at 0 when the file omits it.
            record = ctor is not null ? Activator.CreateInstance(t, nonPublic: true)! : t.IsValueType ? Activator.CreateInstance(t)! : RuntimeHelpers.GetUninitializedObject(t);
        }
        catch (TargetInvocationException ex)
        {
            throw new ContentException(s.File, path, JsonText.Shorten(e), $"cannot create a {t.Name}: {ex.InnerException?.Message}", ex);
        }

        // A struct is boxed in record, so the writes go into that one box, which is then returned.
        // With a null stop type, members of base classes can be set as well.
        foreach (var m in JsonText.Members(e, s.File, path))
            SetMember(record, null, m.Name, m.Value, JsonText.Property(path, m.Name), s);
        return record;
    }

    // ---- references ----

    private static object? ReadReference(Type t, JsonElement e, string path, ReadScope s)
    {
        // Asset types can be named by resource path alone; objects, transforms and components may
        // also be found by a path inside the template.
        bool canRef = t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);
        string forms = canRef ? "{ \"ref\": \"path\" } or { \"asset\": \"Some/Path\" }" : "{ \"asset\": \"Some/Path\" }";
        if (e.ValueKind != JsonValueKind.Object) throw Error(s, path, e, $"a {t.Name} field takes {forms}");
        var members = JsonText.Members(e, s.File, path);
        // Exactly one key with a string value is accepted, so {} and an object with both "ref" and
        // "asset" fail. The count is tested first, which keeps members[0] valid.
        if (members.Count != 1 || members[0].Value.ValueKind != JsonValueKind.String || members[0].Name is not ("ref" or "asset"))
            throw Error(s, path, e, $"a {t.Name} field takes {forms}");
        string key = members[0].Name, target = members[0].Value.GetString()!;
        string kpath = JsonText.Property(path, key);
        var site = new ContentLibrary.Site(s.File, kpath, JsonText.Shorten(members[0].Value));

        if (key == "ref")
        {
            if (!canRef) throw Error(s, path, e, $"a {t.Name} is an asset: use {{ \"asset\": \"Some/Path\" }}");
            if (s.Holder is null || s.Root is null) throw Error(s, kpath, members[0].Value, "object references need a template; a data asset has no objects");
            // This relies on the whole tree being built: a target that has not been attached yet
            // would be reported as missing.
            var obj = ObjectPaths.Resolve(s.Holder, s.Root, target, out var error) ?? throw Error(s, kpath, members[0].Value, error);
            return Narrow(t, obj, $"'{ObjectPaths.Describe(obj, s.Root)}'", kpath, members[0].Value, s);
        }

        if (typeof(Asset).IsAssignableFrom(t)) return s.Library.Asset(target, t, site);
        // A template held by a field: its detached root, or the root's component of the field's type.
        var template = s.Library.Template(target, site);
        return Narrow(t, template, $"the root of template '{target}'", kpath, members[0].Value, s);
    }

    /// <summary>
    /// Turns the object found into what the field holds: the object itself, its Transform or a
    /// component of the field's type. A field of type Transform with "ref": "Arm" gets the
    /// transform of Arm.
    /// </summary>
    private static object Narrow(Type t, SceneObject obj, string where, string path, JsonElement value, ReadScope s)
    {
        if (t == typeof(SceneObject)) return obj;
        if (t == typeof(Transform)) return obj.Transform;
        if (obj.GetComponent(t) is { } found) return found;
        // An object made from another template gets its components there: name that file too.
        string? origin = ObjectOrigin.FileOf(obj);
        throw Error(s, path, value, origin is not null && origin != s.File
            ? $"no {t.Name} component on {where}, which is made from {origin}"
            : $"no {t.Name} component on {where}");
    }

    // ---- events ----

    private static GameEvent ReadEvent(JsonElement e, string path, ReadScope s)
    {
        // Target, component and method are looked up while the file is read, so a misspelt name
        // fails here with its path and not when the event is raised.
        if (e.ValueKind != JsonValueKind.Array) throw Expected(s, path, e, "an array of event bindings");
        var ev = new GameEvent();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string bpath = JsonText.Index(path, i++);
            if (item.ValueKind != JsonValueKind.Object) throw Expected(s, bpath, item, "{ \"target\", \"component\", \"call\", \"arg\" }");
            // Null marks a key not seen yet. Keys may come in any order, so completeness is
            // checked after the loop.
            string? target = null, component = null, call = null;
            JsonElement? arg = null;
            foreach (var m in JsonText.Members(item, s.File, bpath))
            {
                string mpath = JsonText.Property(bpath, m.Name);
                switch (m.Name)
                {
                    case "target":
                        // A plain string and {"ref": "path"} mean the same here.
                        target = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()
                            : m.Value.ValueKind == JsonValueKind.Object && m.Value.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()
                            : throw Expected(s, mpath, m.Value, "an object path");
                        break;
                    case "component":
                        component = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString() : throw Expected(s, mpath, m.Value, "a component type name");
                        break;
                    case "call":
                        call = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString() : throw Expected(s, mpath, m.Value, "a method name");
                        break;
                    case "arg":
                        arg = m.Value;
                        break;
                    default:
                        throw Error(s, mpath, m.Value, $"unknown key '{m.Name}' on an event binding (use \"target\", \"component\", \"call\", \"arg\")");
                }
            }

            if (target is null || component is null || call is null) throw Error(s, bpath, item, "an event binding needs \"target\", \"component\" and \"call\"");
            if (s.Holder is null || s.Root is null) throw Error(s, bpath, item, "event bindings need a template; a data asset has no objects");
            var targetObject = ObjectPaths.Resolve(s.Holder, s.Root, target, out var pathError)
                               ?? throw Error(s, JsonText.Property(bpath, "target"), item.GetProperty("target"), pathError);
            // The component is looked up for its type, so that the method can be checked. The
            // binding itself stores the object and the component's name.
            var targetComponent = ObjectPaths.FindComponentNamed(targetObject, component)
                                  ?? throw Error(s, JsonText.Property(bpath, "component"), item.GetProperty("component"),
                                      $"no component '{component}' on '{ObjectPaths.Describe(targetObject, s.Root)}'");
            object? argument = null;
            // A missing "arg" means a call without an argument. An explicit null is a value of
            // kind Null and is refused, as are objects and arrays.
            if (arg is { } a)
            {
                argument = a.ValueKind switch
                {
                    JsonValueKind.Number => a.TryGetInt64(out long n) ? n : a.GetDouble(),
                    JsonValueKind.String => a.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Expected(s, JsonText.Property(bpath, "arg"), a, "a number, a string or a boolean"),
                };
            }

            // The search takes the argument into account, and the binding keeps the converted
            // form. An error points at "arg" if one was given, else at "call".
            if (!EventBinding.TryFindMethod(targetComponent.GetType(), call, argument, out _, out var converted, out var methodError))
                throw Error(s, JsonText.Property(bpath, arg is null ? "call" : "arg"), arg ?? item.GetProperty("call"), methodError);
            ev.AddBinding(new EventBinding(targetObject, component, call, converted));
        }

        return ev;
    }

    // ---- errors ----

    private static string Describe(Type t) => t.IsEnum ? t.Name : Type.GetTypeCode(t) switch
    {
        TypeCode.Boolean => "boolean",
        TypeCode.Single or TypeCode.Double or TypeCode.Decimal => "number",
        TypeCode.Object => t.Name,
        _ => "integer",
    };

    /// <summary>
    /// Builds messages such as "expected a number, found a string" from the kind of the JSON value.
    /// </summary>
    private static ContentException Expected(ReadScope s, string path, JsonElement e, string expected) =>
        Error(s, path, e, $"expected {expected}, found {JsonText.Describe(e.ValueKind)}");

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in expressions such as
    /// "?? throw Error(...)".
    /// </summary>
    private static ContentException Error(ReadScope s, string path, JsonElement e, string reason) =>
        new(s.File, path, JsonText.Shorten(e), reason);
}

/// <summary>The settable members of a type by exact name: instance fields (any access) first, then auto-properties with a setter.</summary>
internal sealed class MemberPlan
{
    /// <summary>
    /// Reflection is slow, so plans are kept for the life of the process. The stop type is part of
    /// the key because it changes which members a type offers. Two threads may build the same plan
    /// at once, but one of them is kept, and a plan does not change after its constructor.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, Type?), MemberPlan> Plans = new();
    private readonly Dictionary<string, Member> _byName = new(StringComparer.Ordinal);

    private MemberPlan(Type type, Type? stop)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var levels = new List<Type>();
        // Collects the classes from the most derived down to the base, leaving out the stop type
        // and what lies beneath it.
        for (var k = type; k is not null && k != stop && k != typeof(object) && k != typeof(ValueType); k = k.BaseType) levels.Add(k);
        // If the stop type is not a base of this type, the walk above did not end at it. The plan
        // is then left empty, so nothing can be set.
        if (stop is not null && !stop.IsAssignableFrom(type)) levels.Clear();
        foreach (var k in levels)
        {
            // DeclaredOnly with a walk over the levels also reaches private fields of base
            // classes, which GetFields on the derived type would not return.
            foreach (var f in k.GetFields(flags))
            {
                // Backing fields of auto-properties have '<' in their names and are skipped; their
                // properties are added below. If a derived field hides a base field of the same
                // name, the derived one was added first and stays.
                if (f.Name.Contains('<') || _byName.ContainsKey(f.Name)) continue;
                bool runtimeOnly = f.IsDefined(typeof(RuntimeOnlyAttribute)) || f.IsDefined(typeof(NonSerializedAttribute));
                _byName[f.Name] = new Member(f.FieldType, f, null, runtimeOnly, f.GetCustomAttribute<ContentRangeAttribute>(), f.GetCustomAttribute<ContentRequiresAttribute>());
            }
        }

        // A second loop, after the fields of every level, so a field in a base class wins over a
        // property of the same name in a derived one.
        foreach (var k in levels)
        {
            foreach (var p in k.GetProperties(flags))
            {
                // Indexers and properties without a setter are left out. Private and init setters
                // count, and a setter with a body runs that body when the value is stored.
                if (p.SetMethod is null || p.GetIndexParameters().Length != 0 || _byName.ContainsKey(p.Name)) continue;
                _byName[p.Name] = new Member(p.PropertyType, null, p, false, p.GetCustomAttribute<ContentRangeAttribute>(), p.GetCustomAttribute<ContentRequiresAttribute>());
            }
        }
    }

    public static MemberPlan For(Type type, Type? stop) => Plans.GetOrAdd((type, stop), static key => new MemberPlan(key.Item1, key.Item2));

    /// <summary>
    /// Null for an unknown name, which SetMember turns into its "unknown field" error. Names must
    /// match in case.
    /// </summary>
    public Member? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// Exactly one of Field and Property is set, which Set relies on when it picks the way to
    /// write.
    /// </summary>
    internal sealed record Member(Type Type, FieldInfo? Field, PropertyInfo? Property, bool RuntimeOnly, ContentRangeAttribute? Range, ContentRequiresAttribute? Requires)
    {
        public void Set(object target, object? value)
        {
            if (Field is not null) Field.SetValue(target, value);
            else Property!.SetValue(target, value);
        }
    }
}
