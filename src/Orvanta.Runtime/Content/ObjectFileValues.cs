/*
 * Turns parsed JSON values into the .NET values that fields of scene and template objects hold.
 * Read picks a reader from the wanted type and the JSON kind, and ReadList and ReadRecord call
 * back into it for their parts, extending the path in "at" so that warnings name the exact spot.
 * Plain values are ready at once, while object references, templates and assets add a closure to
 * the shared fixups list and hand their value to a setter later. Those closures must therefore run
 * after the object tree has been built. A bad value is logged and dropped, and reading goes on
 * with the rest.
 */
using System.Collections;
using System.Globalization;

namespace Orvanta.Runtime;

// Field values of scene and template files.
internal sealed partial class ObjectFileBuilder
{
    /// <summary>
    /// Tells the caller whether to store the out result. Only Value allows it: null can be a real
    /// value, and Deferred and Failed leave null in the result too.
    /// </summary>
    internal enum Outcome
    {
        /// <summary>The value is ready.</summary>
        Value,
        /// <summary>A reference: the setter is called once the tree is complete.</summary>
        Deferred,
        /// <summary>Logged; the member keeps what it had.</summary>
        Failed,
    }

    /// <summary>
    /// Reads a JSON value as <paramref name="type"/>. <paramref name="existing"/> is the member's
    /// current value (plain records and binding lists are filled in place, keeping their defaults);
    /// references resolve later through <paramref name="late"/>.
    /// </summary>
    Outcome Read(ParsedJson json, Type type, object? existing, string at, Action<object?> late, out object? result)
    {
        result = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // Null is accepted here, before the type is unwrapped, because the check further down
            // refuses it for value types. For an int? field, null gives null and 5 is read as a
            // plain int.
            if (json.IsNull) return Outcome.Value;
            type = underlying;
        }
        if (type == typeof(ParsedJson))
        {
            // Only an object whose single member is "asset" is taken as a link. With a second
            // member, as in {"asset": "a", "x": 1}, it is ordinary data and is kept as JSON.
            if (json.IsObject && json.Count == 1 && json["asset"] is { IsText: true } jsonAsset) return LoadAsset(typeof(ParsedJson), jsonAsset.AsString(), null, at, late);
            result = json;
            return Outcome.Value;
        }
        if (json.IsNull)
        {
            // A value type cannot hold null, so this fails and the member keeps its value. For
            // reference types null is a valid value that clears the member. The checks below can
            // rely on json not being null.
            if (type.IsValueType) return Fail(at, $"null does not fit {type.Name}", out result);
            return Outcome.Value;
        }
        if (type == typeof(string))
        {
            if (json.IsText) { result = json.AsString(); return Outcome.Value; }
            // Numbers and booleans are accepted as texts, so an unquoted 12 or true in the file
            // still fills a string field.
            if (json.IsNumber) { result = json.NumberText; return Outcome.Value; }
            if (json.IsBool) { result = json.AsBool() ? "true" : "false"; return Outcome.Value; }
            if (json.IsObject && json["asset"] is { IsText: true } textAsset) return LoadAsset(typeof(string), textAsset.AsString(), null, at, late);
            return Fail(at, $"expected a text, found {json.Kind}", out result);
        }
        if (type == typeof(bool))
        {
            if (json.IsBool || json.IsNumber) { result = json.AsBool(); return Outcome.Value; }
            // The text is trimmed and bool.TryParse ignores case, so " True " reads as true.
            if (json.IsText && bool.TryParse(json.AsString().Trim(), out var b)) { result = b; return Outcome.Value; }
            return Fail(at, $"expected true or false, found {json}", out result);
        }
        if (type.IsEnum) return ReadEnum(json, type, at, out result);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(json, type, at, out result);

        // These checks catch only the array form. Other forms of the same types go on to the
        // checks below, where an object can be read field by field as a record.
        if (type == typeof(Vec2) && json.IsArray) return Floats(json, 2, 2, at, f => new Vec2(f[0], f[1]), out result);
        // The third number is optional: [1, 2] gives (1, 2, 0).
        if (type == typeof(Vec3) && json.IsArray) return Floats(json, 2, 3, at, f => new Vec3(f[0], f[1], f.Length > 2 ? f[2] : 0f), out result);
        if (type == typeof(Vec4) && json.IsArray) return Floats(json, 4, 4, at, f => new Vec4(f[0], f[1], f[2], f[3]), out result);
        if (type == typeof(RectF) && json.IsArray) return Floats(json, 4, 4, at, f => new RectF(f[0], f[1], f[2], f[3]), out result);
        // The count decides the meaning: three numbers are passed to Quat.Euler as angles, four
        // are the raw components, normalised after reading.
        if (type == typeof(Quat) && json.IsArray)
            return Floats(json, 3, 4, at, f => f.Length == 3 ? Quat.Euler(f[0], f[1], f[2]) : new Quat(f[0], f[1], f[2], f[3]).normalized, out result);
        if (type == typeof(ColorF) || type == typeof(Color8)) return ReadColour(json, type, at, out result);

        // Must come before the record check, which would otherwise read a serializable binding
        // type field by field. Interfaces are left out because ReadBindings may have to create an
        // instance.
        if (typeof(IPersistentBindings).IsAssignableFrom(type) && !type.IsInterface) return ReadBindings(json, type, existing, at, out result);

        // Must come before the asset checks, because a bare text means something else here: a path
        // within the file for scene references, a template path for ObjectTemplate.
        if (IsSceneReference(type) || type == typeof(ObjectTemplate)) return ReadReference(json, type, at, late, out result);
        if (json.IsObject && json["asset"] is { IsText: true } asset && (type == typeof(object) || AssetLibrary.HasLoader(type)))
            return LoadAsset(type, asset.AsString(), json["kind"] is { IsText: true } kind ? kind.AsString() : null, at, late);
        // A bare text is enough where the field type itself has a loader. Fields of type object or
        // byte[] need the {"asset": path} form, and a bare text for them ends in the failure
        // below.
        if (json.IsText && type != typeof(object) && type != typeof(byte[]) && AssetLibrary.HasLoader(type))
            return LoadAsset(type, json.AsString(), null, at, late);

        // Neither the existing value nor the late setter is passed on: a list is built anew, and
        // its deferred items are written into the new list or array.
        if (json.IsArray && TryElementType(type, out var element, out bool isArray)) return ReadList(json, type, element, isArray, at, out result);
        if (json.IsObject && IsRecord(type)) return ReadRecord(json, type, existing, at, late, out result);

        return Fail(at, $"cannot read a {type.Name} from {Describe(json)}", out result);
    }

    /// <summary>
    /// Arrays and objects are named by kind only, which keeps a large value out of the log; simple
    /// values are shown as JSON.
    /// </summary>
    static string Describe(ParsedJson json) => json.IsArray || json.IsObject ? json.Kind.ToString().ToLowerInvariant() : json.ToJson();

    /// <summary>
    /// Lets a reader log, clear its out result and give up in one return statement. The caller must
    /// not store the null left in result.
    /// </summary>
    Outcome Fail(string at, string message, out object? result)
    {
        result = null;
        Warn(at, message + "; skipped");
        return Outcome.Failed;
    }

    Outcome ReadEnum(ParsedJson json, Type type, string at, out object? result)
    {
        result = null;
        if (json.IsInt || json.IsLong)
        {
            // Enum.ToObject does not ask for a declared member, so combined flags can be written
            // as one number, such as 5 for 1 and 4.
            result = Enum.ToObject(type, json.AsLong());
            return Outcome.Value;
        }
        if (json.IsText)
        {
            var text = json.AsString().Trim();
            // A C# enum member name cannot begin with a digit or a minus, so the first character
            // separates numbers from names. Names match in any case, and Enum.TryParse also
            // combines a list such as "A, B". A text like "5x" counts as numeric, fails to parse
            // and is reported with the valid names.
            bool numeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-');
            if (!numeric && Enum.TryParse(type, text, ignoreCase: true, out var value))
            {
                result = value;
                return Outcome.Value;
            }
            if (numeric && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                result = Enum.ToObject(type, n);
                return Outcome.Value;
            }
            return Fail(at, $"{type.Name} has no value \"{text}\" (it has {string.Join(", ", Enum.GetNames(type))})", out result);
        }
        return Fail(at, $"expected a {type.Name} name or number, found {Describe(json)}", out result);
    }

    /// <summary>
    /// Gets every accepted form into a double first, then converts it to the wanted type. Quoted
    /// numbers are parsed with the invariant culture, so "1.5" reads the same on every machine, and
    /// true and false count as 1 and 0.
    /// </summary>
    Outcome ReadNumber(ParsedJson json, Type type, string at, out object? result)
    {
        result = null;
        double d;
        if (json.IsNumber) d = json.AsDouble();
        else if (json.IsText && double.TryParse(json.AsString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed)) d = parsed;
        else if (json.IsBool) d = json.AsBool() ? 1 : 0;
        else return Fail(at, $"expected a number, found {Describe(json)}", out result);

        try
        {
            if (type == typeof(float)) result = (float)d;
            else if (type == typeof(double)) result = d;
            else if (type == typeof(decimal)) result = (decimal)d;
            else if (type == typeof(char)) return Fail(at, "a character is written as a text", out result);
            else
            {
                // Whole numbers keep all 64 bits; others are rounded with a warning.
                object whole = json.IsInt || json.IsLong ? json.AsLong() : Math.Round(d);
                // Math.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4,
                // each with a warning. A quoted "7" also comes this way but is whole, so nothing
                // is logged.
                if (!(json.IsInt || json.IsLong) && d != Math.Round(d)) Warn(at, $"{json} is not a whole number; rounded");
                // Throws OverflowException when the number is outside the type's range, for
                // example 300 for a byte. The catch below turns that into a logged failure.
                result = Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
            }
            return Outcome.Value;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return Fail(at, $"{json} does not fit {type.Name}", out result);
        }
    }

    /// <summary>
    /// Checks the count before calling make, so the callbacks may index up to min without a test
    /// and need to look at the length only for optional items. Unlike ReadNumber it takes no quoted
    /// numbers, and one bad item fails the whole array.
    /// </summary>
    Outcome Floats(ParsedJson json, int min, int max, string at, Func<float[], object> make, out object? result)
    {
        result = null;
        var items = json.Items;
        if (items.Count < min || items.Count > max)
            return Fail(at, $"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : min + " to " + max)} numbers, found {items.Count}", out result);
        var f = new float[items.Count];
        for (int i = 0; i < f.Length; i++)
        {
            if (!items[i].IsNumber) return Fail(at, $"item {i} is {Describe(items[i])}, not a number", out result);
            f[i] = items[i].AsFloat();
        }
        result = make(f);
        return Outcome.Value;
    }

    Outcome ReadColour(ParsedJson json, Type type, string at, out object? result)
    {
        result = null;
        if (json.IsText)
        {
            if (!ColorF.TryParseHtml(json.AsString(), out var c)) return Fail(at, $"\"{json.AsString()}\" is not a colour \"#rrggbbaa\"", out result);
            result = type == typeof(Color8) ? (Color8)c : c;
            return Outcome.Value;
        }
        if (json.IsArray)
        {
            // ColorF channels are 0 to 1, Color8 channels 0 to 255; alpha may be left out.
            var o = Floats(json, 3, 4, at, f => type == typeof(Color8)
                ? new Color8(Byte(f[0]), Byte(f[1]), Byte(f[2]), f.Length > 3 ? Byte(f[3]) : (byte)255)
                : new ColorF(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f), out result);
            return o;
        }
        // No existing colour is passed, so channels left out take the defaults of a new instance,
        // not the member's current ones. The empty setter means that nothing is written back
        // later.
        if (json.IsObject) return ReadRecord(json, type, null, at, _ => { }, out result);
        return Fail(at, $"expected a colour, found {Describe(json)}", out result);
    }

    /// <summary>
    /// Rounds and clamps before the cast, which would otherwise wrap around: 300 gives 255 and -4
    /// gives 0.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    /// <summary>
    /// Interfaces count as references so that a field can name a component by an interface it
    /// implements. Enumerable interfaces are excluded, since IList&lt;T&gt; and its like must reach
    /// ReadList.
    /// </summary>
    static bool IsSceneReference(Type type) =>
        type == typeof(SceneObject) || typeof(SceneComponent).IsAssignableFrom(type)
        || type == typeof(RuntimeObject)
        || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type));

    static bool TryElementType(Type type, out Type element, out bool isArray)
    {
        element = null!;
        isArray = false;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType()!;
            isArray = true;
            return true;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // List<T> implements each of these interfaces, so the one list ReadList builds fits
            // them all. The match is on the exact generic type; a class derived from List<T> is
            // not recognised.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
                || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            {
                element = type.GetGenericArguments()[0];
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Structs qualify without any mark, while a class must be concrete and carry [Serializable]
    /// itself, as the attribute is not looked up on base classes.
    /// </summary>
    static bool IsRecord(Type type) =>
        (type.IsValueType && !type.IsPrimitive && !type.IsEnum)
        || (type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type));

    Outcome ReadList(ParsedJson json, Type type, Type element, bool isArray, string at, out object? result)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        // Declared before the loop so that the setters below capture it. They run after the copy,
        // when an array field no longer uses the list, and so must write to the array instead.
        Array? array = null;
        var items = json.Items;
        for (int i = 0; i < items.Count; i++)
        {
            // The position in the output, not in the JSON, because failed items are dropped. If
            // the second of three items fails, the third gets index 1.
            int index = list.Count;
            var o = Read(items[i], element, null, at + "[" + i + "]", v =>
            {
                if (array != null) array.SetValue(v, index);
                else list[index] = v;
            }, out var value);
            if (o == Outcome.Failed) continue;
            // A deferred item gets a placeholder, null or the element type's default, so that its
            // index exists when the setter runs and later items keep their places.
            list.Add(o == Outcome.Value ? value : element.IsValueType ? Activator.CreateInstance(element) : null);
        }
        if (isArray)
        {
            array = Array.CreateInstance(element, list.Count);
            list.CopyTo(array, 0);
            result = array;
        }
        else
        {
            result = list;
        }
        return Outcome.Value;
    }

    /// <summary>
    /// Expects a JSON object. A fitting existing instance is filled in place, so fields the file
    /// does not mention keep their values. The assign callback matters only for structs, whose
    /// owner holds a copy that must be replaced after a late change.
    /// </summary>
    Outcome ReadRecord(ParsedJson json, Type type, object? existing, string at, Action<object?> assign, out object? result)
    {
        result = null;
        object? record = existing != null && type.IsInstanceOfType(existing) ? existing : null;
        if (record == null)
        {
            // A non-public parameterless constructor will do. Reflection wraps an exception thrown
            // by the constructor, so the inner one is what gets logged.
            try { record = Activator.CreateInstance(type, nonPublic: true); }
            catch (Exception e) { return Fail(at, $"cannot create a {type.Name}: {(e.InnerException ?? e).Message}", out result); }
            if (record == null) return Fail(at, $"cannot create a {type.Name}", out result);
        }
        // A struct is filled in its box; references resolved later write the box back.
        bool boxed = type.IsValueType;
        var box = record;
        foreach (var (name, value) in json.Members)
        {
            // A name with a leading underscore that matches no field is passed over silently, so
            // it can serve as a note in the file. Other names are tried as written and then with
            // an underscore: "speed" finds speed first, then _speed.
            if (name.StartsWith('_') && FindField(type, name) == null) continue;
            var field = FindField(type, name) ?? FindField(type, "_" + name);
            if (field == null)
            {
                Warn(at, $"unknown field \"{name}\" of {type.Name}; skipped");
                continue;
            }
            string fieldAt = at + "." + name;
            object? current;
            // The current value lets a nested record be filled in place. If it cannot be read, the
            // nested value starts afresh.
            try { current = field.GetValue(box); } catch (Exception) { current = null; }
            var o = Read(value, field.FieldType, current, fieldAt, v =>
            {
                // Nested structs are written back outwards one level at a time. With a struct S in
                // a struct T in a class C, a late reference goes into the box of S, that box into
                // T's, and T's into C, where the chain ends.
                SetField(field, box, v, fieldAt);
                if (boxed) assign(box);
            }, out var fieldValue);
            // After Deferred or Failed the field is left alone, so it keeps its default until a
            // fixup sets it, or for good.
            if (o == Outcome.Value) SetField(field, box, fieldValue, fieldAt);
        }
        result = box;
        return Outcome.Value;
    }

    // Event bindings: [ { "target": "Root/Panel", "component": "MyDialog", "method": "Close", "argument": "x" } ]

    Outcome ReadBindings(ParsedJson json, Type type, object? existing, string at, out object? result)
    {
        result = null;
        // Takes a bare array or an object that holds the array under "bindings".
        var items = json.IsArray ? json : json.IsObject ? json["bindings"] : null;
        if (items == null || !items.IsArray) return Fail(at, "event bindings are an array of { \"target\", \"component\", \"method\", \"argument\" }", out result);
        var holderOfBindings = existing as IPersistentBindings;
        if (holderOfBindings == null)
        {
            try { holderOfBindings = (IPersistentBindings?)Activator.CreateInstance(type, nonPublic: true); }
            catch (Exception e) { return Fail(at, $"cannot create a {type.Name}: {(e.InnerException ?? e).Message}", out result); }
            if (holderOfBindings == null) return Fail(at, $"cannot create a {type.Name}", out result);
        }
        var list = holderOfBindings.PersistentBindings;
        // The file's bindings replace those already in the reused holder; they are not added to
        // them.
        list.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i]!;
            string itemAt = at + "[" + i + "]";
            if (!item.IsObject)
            {
                Warn(itemAt, "a binding is not an object; skipped");
                continue;
            }
            var binding = new PersistentBinding();
            foreach (var (key, value) in item.Members)
            {
                switch (key)
                {
                    case "target":
                        // Only null comes back as Value here and clears the target at once. A real
                        // reference is deferred, and the setter fills in the target when the
                        // fixups run.
                        if (Read(value, typeof(SceneObject), null, itemAt + ".target", v => binding.target = v as SceneObject, out var t) == Outcome.Value)
                            binding.target = t as SceneObject;
                        break;
                    case "component":
                        if (value.IsText) binding.component = value.AsString();
                        else Warn(itemAt, "\"component\" is not a type name");
                        break;
                    case "method":
                        if (value.IsText) binding.method = value.AsString();
                        else Warn(itemAt, "\"method\" is not a name");
                        break;
                    case "argument":
                        // The argument is kept as text whatever its JSON kind: true becomes
                        // "true", and a number keeps its NumberText.
                        binding.argument = value.IsNull ? null : value.IsNumber ? value.NumberText : value.IsBool ? (value.AsBool() ? "true" : "false") : value.AsString();
                        break;
                    default:
                        if (!key.StartsWith('_')) Warn(itemAt, $"unknown key \"{key}\" in a binding; skipped");
                        break;
                }
            }
            // Checked after all keys have been read, since they may come in any order. A target
            // fixup queued for a skipped binding still runs, but the binding is not in the list.
            if (binding.method.Length == 0)
            {
                Warn(itemAt, "a binding needs a \"method\"; skipped");
                continue;
            }
            list.Add(binding);
        }
        result = holderOfBindings;
        return Outcome.Value;
    }

    // References to objects and components in the file, to templates and to assets

    Outcome ReadReference(ParsedJson json, Type type, string at, Action<object?> late, out object? result)
    {
        result = null;
        string? refPath = null, templatePath = null, componentName = null;
        if (json.IsText)
        {
            if (type == typeof(ObjectTemplate)) templatePath = json.AsString();
            else refPath = json.AsString();
        }
        else if (json.IsObject)
        {
            // The first key present wins, in the order ref, template, asset. An asset returns at
            // once, so "component" applies only to the other two.
            if (json["ref"] is { IsText: true } r) refPath = r.AsString();
            else if (json["template"] is { IsText: true } t) templatePath = t.AsString();
            else if (json["asset"] is { IsText: true } a)
                return LoadAsset(type, a.AsString(), json["kind"] is { IsText: true } k ? k.AsString() : null, at, late);
            if (json["component"] is { IsText: true } c) componentName = c.AsString();
        }
        if (refPath == null && templatePath == null)
            return Fail(at, $"expected {{\"ref\": path}}, {{\"template\": path}} or {{\"asset\": path}} for a {type.Name}, found {Describe(json)}", out result);

        if (refPath != null)
        {
            if (type == typeof(ObjectTemplate)) return Fail(at, "an ObjectTemplate field takes {\"template\": path}", out result);
            // The path is resolved later because the object may stand further down in the file and
            // not exist yet.
            fixups.Add(() =>
            {
                var o = Resolve(refPath);
                if (o == null)
                {
                    Warn(at, $"no object \"{refPath}\" in the file; left empty");
                    return;
                }
                var picked = Pick(o, type, componentName, at);
                // Pick has already logged why it found nothing, so the setter is simply not called
                // and the member keeps what it had.
                if (picked != null) late(picked);
            });
        }
        else
        {
            fixups.Add(() =>
            {
                var template = store.Load<ObjectTemplate>(templatePath!);
                if (template == null)
                {
                    Warn(at, $"template \"{templatePath}\" could not be loaded; left empty");
                    return;
                }
                // These two types take the template itself, and a "component" key has no effect on
                // them. Other types are picked from the template's root object, so a SceneObject
                // field receives that root.
                if (type == typeof(ObjectTemplate) || type == typeof(RuntimeObject)) { late(template); return; }
                var picked = Pick(template.Root, type, componentName, at);
                if (picked != null) late(picked);
            });
        }
        return Outcome.Deferred;
    }

    /// <summary>
    /// Finds on one object the value that fits the field: the object itself, a component chosen by
    /// name, or one chosen by the field's type. Returns null after logging when there is none.
    /// </summary>
    object? Pick(SceneObject o, Type type, string? componentName, string at)
    {
        if (componentName == null && (type == typeof(SceneObject) || type == typeof(RuntimeObject))) return o;
        if (componentName != null)
        {
            var wanted = ContentTypes.FindComponent(componentName);
            foreach (var c in o.ComponentList)
            {
                if (c.IsDestroyed) continue;
                // The name may match the registered type, including types derived from it, or the
                // component's own short or full name, which still works when FindComponent returns
                // null. A match that does not fit the field's type is passed over and the search
                // goes on.
                bool named = (wanted != null && wanted.IsInstanceOfType(c)) || c.GetType().Name == componentName || c.GetType().FullName == componentName;
                if (named && type.IsInstanceOfType(c)) return c;
            }
            Warn(at, $"{o.Path} has no component {componentName} that is a {type.Name}; left empty");
            return null;
        }
        var found = o.GetComponent(type);
        if (found == null) Warn(at, $"{o.Path} has no {type.Name}; left empty");
        return found;
    }

    /// <summary>
    /// Returns Deferred before anything is loaded, so a missing or unsuitable asset shows up only
    /// as a warning when the fixups run, and the member then keeps its value.
    /// </summary>
    Outcome LoadAsset(Type type, string path, string? kind, string at, Action<object?> late)
    {
        fixups.Add(() =>
        {
            var asset = store.Load(type, path, kind);
            if (asset == null)
            {
                Warn(at, $"asset \"{path}\" could not be loaded; left empty");
                return;
            }
            // Checked before the setter is called, because the loaded object goes into a field or
            // list slot of this type.
            if (!type.IsInstanceOfType(asset))
            {
                Warn(at, $"asset \"{path}\" is a {asset.GetType().Name}, not a {type.Name}; left empty");
                return;
            }
            late(asset);
        });
        return Outcome.Deferred;
    }
}
