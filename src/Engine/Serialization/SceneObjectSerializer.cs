/*
 * Turns a scene-object tree into plain data and builds a live tree back from it. Capture numbers
 * the objects depth first, then CaptureObject writes each component field through WriteValue,
 * turning links between engine objects into index pairs or external keys. Instantiate runs in two
 * passes: Build creates the objects and components and queues their data, then ReadValue fills the
 * fields once each link target exists. The two directions share no state, only conventions: the
 * walk order, the component slots, and the value shapes that WriteValue and ReadValue must agree
 * on. Clone skips the data form and hands the work to SceneObjectCloner.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Serialization;

/// <summary>
/// The one serialisation of scene-object trees: capture a tree with its components' saved fields
/// (<see cref="SavedFields"/>), write it as JSON, and build a new tree from it. References to
/// objects, transforms and components inside the tree point at the new tree's own; references
/// outside it go through an <see cref="IReferenceResolver"/> (without one they load as null).
/// Cloning is a capture followed by a build.
/// </summary>
public static class SceneObjectSerializer
{
    /// <summary>
    /// Limit on nesting inside one component field, for writing and reading alike. The field's own
    /// value is depth 0 and each list, dictionary or nested object adds one. A class instance that
    /// points at itself is therefore written 33 times, at depths 0 to 32, and the next level
    /// becomes null.
    /// </summary>
    private const int MaxDepth = 32;

    // Named floating-point literals keep a NaN or an infinity in a field from failing the whole template.
    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Captures a tree's state.</summary>
    public static SceneObjectData Capture(SceneObject root, IReferenceResolver? external = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed)
        {
            throw new ArgumentException("cannot capture a destroyed scene object", nameof(root));
        }
        // The whole tree is numbered before any field is written, because a field on an early
        // object may refer to one that comes later in the walk.
        var objects = new List<SceneObject>();
        Number(root.Transform, objects);
        var ctx = new WriteContext(objects, external, root.Engine.Log);
        return CaptureObject(root, ctx);
    }

    /// <summary>Builds a new tree from captured state, under <paramref name="parent"/> (null: the scene root), and wakes it as its active flags say.</summary>
    public static SceneObject Instantiate(SceneObjectData data, EngineLoop engine, Transform? parent = null, IReferenceResolver? external = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(engine);
        var objects = new List<SceneObject>();
        var components = new List<List<Component?>>();
        var pending = new List<(Component Component, ComponentData Data)>();

        // Build inactive so that no component wakes before every field is set.
        var root = Build(data, engine, null, objects, components, pending);
        // Build leaves the root inactive whatever the data says, so the saved flag is kept aside
        // here and applied as the very last step.
        bool rootActive = data.Active;
        root.SetActive(false);

        var ctx = new ReadContext(objects, components, external, engine.Log);
        // Fields are filled only after the whole tree exists, since a "$object" or "$component"
        // link may point at something built after the component that holds it.
        foreach (var (component, cd) in pending)
        {
            foreach (var field in SavedFields.Of(component.GetType()))
            {
                // A field absent from the data keeps the value its component was constructed with.
                // A field present with an explicit null does not: ReadValue turns that into null,
                // or the zero value for a plain value type.
                if (cd.Fields is null || !cd.Fields.TryGetPropertyValue(field.Name, out var node))
                {
                    continue;
                }
                // The guard covers one field at a time, so a bad value costs that field and not
                // the tree. ReadValue returns before SetValue runs, so one bad element in a list,
                // such as 300 for a byte, leaves the whole list field at its default.
                try
                {
                    field.SetValue(component, ReadValue(node, field.FieldType, ctx, 0));
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException
                    or NotSupportedException or InvalidCastException or MemberAccessException or TargetInvocationException)
                {
                    engine.Log.Warning($"field '{field.Name}' of {component.GetType().Name} on '{component.SceneObject.Name}' kept its default: {e.Message}");
                }
            }
        }
        // The parent is attached while the root is still inactive, so components wake under their
        // final parent. The local placement set by Build then counts relative to that parent.
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorld: false);
        }
        root.SetActive(rootActive);
        return root;
    }

    /// <summary>Clones a tree (placed like the original, under the given parent or the original's parent).</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        // A null parent means the original's own parent here, whereas in Instantiate it means the
        // scene root.
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("cannot capture a destroyed scene object", nameof(original));
        }
        // Straight from object to object: the same result as a capture and a build, without the text form.
        return SceneObjectCloner.Clone(original, parent ?? original.Transform.Parent);
    }

    /// <summary>Writes captured state as JSON text.</summary>
    public static string ToJson(SceneObjectData data) => JsonSerializer.Serialize(data, s_json);

    /// <summary>Reads captured state from JSON text; malformed text throws <see cref="JsonException"/>.</summary>
    public static SceneObjectData FromJson(string json) =>
        JsonSerializer.Deserialize<SceneObjectData>(json, s_json) ?? throw new JsonException("the template is empty");

    // ---- Capture -----------------------------------------------------------------------

    private static void Number(Transform t, List<SceneObject> into)
    {
        // Adds an object before its children, in Children order. Build fills its lists in the same
        // order, which is what makes a saved index point at the matching new object; change one
        // walk and the other must follow.
        into.Add(t.SceneObject);
        foreach (var child in t.Children)
        {
            Number(child, into);
        }
    }

    private static SceneObjectData CaptureObject(SceneObject obj, WriteContext ctx)
    {
        var t = obj.Transform;
        var data = new SceneObjectData
        {
            Name = obj.Name,
            Layer = obj.LayerName,
            LayerIndex = obj.Layer,
            Active = obj.ActiveSelf,
            Position = [t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z],
            Scale = [t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z],
            Angle = t.LocalAngle,
        };
        foreach (var c in obj.Components)
        {
            // Destroyed components take no slot in the saved list. IndexAmongLive skips them too,
            // so a saved component index matches a position in this list.
            if (c.IsDestroyed)
            {
                continue;
            }
            var cd = new ComponentData { Type = ComponentTypes.NameOf(c.GetType()), Enabled = c.Enabled };
            foreach (var field in SavedFields.Of(c.GetType()))
            {
                cd.Fields[field.Name] = WriteValue(field.GetValue(c), field.FieldType, ctx, 0);
            }
            data.Components.Add(cd);
        }
        foreach (var child in t.Children)
        {
            data.Children.Add(CaptureObject(child.SceneObject, ctx));
        }
        return data;
    }

    /// <summary>
    /// Picks the JSON shape from the runtime value. Each shape needs a counterpart in ReadValue,
    /// which picks by field type instead, so a new case has to be added in both methods.
    /// </summary>
    private static JsonNode? WriteValue(object? value, Type declared, WriteContext ctx, int depth)
    {
        if (value is null)
        {
            return null;
        }
        if (depth > MaxDepth)
        {
            ctx.Log.Warning($"a saved value nests deeper than {MaxDepth} levels (a cycle?); it is saved as null");
            return null;
        }
        switch (value)
        {
            // Tested before all other shapes so that an engine object is stored as a link and is
            // not expanded field by field.
            case EngineObject eo:
                return WriteReference(eo, ctx);
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            // Saved by name, so renumbering the members does not change what a saved value means,
            // while renaming one does. Combined flags come out as "A, B", which Enum.Parse
            // accepts.
            case Enum e:
                return JsonValue.Create(e.ToString());
            case float f:
                return JsonValue.Create(f);
            case double d:
                return JsonValue.Create(d);
            // Decimal holds the full range of long and ulong exactly, so one node type serves
            // every integer width without losing digits.
            case int or long or short or byte or sbyte or ushort or uint or ulong or decimal:
                return JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            case char ch:
                return JsonValue.Create(ch.ToString());
            case Vector2 v:
                return new JsonArray(v.X, v.Y);
            case Vector3 v:
                return new JsonArray(v.X, v.Y, v.Z);
            case Vector4 v:
                return new JsonArray(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return new JsonArray(q.X, q.Y, q.Z, q.W);
            case Color c:
                return new JsonArray(c.R, c.G, c.B, c.A);
            case Color32 c:
                // Widened to int because a node made in memory gives back only its own CLR type,
                // and ToDecimal tries int but not byte.
                return new JsonArray((int)c.R, (int)c.G, (int)c.B, (int)c.A);
            case Rect r:
                return new JsonArray(r.X, r.Y, r.Width, r.Height);
            // Only Dictionary itself with string keys becomes a JSON object of entries. Other
            // dictionary types fall through to the field-by-field form below.
            case IDictionary dict when IsStringDictionary(value.GetType(), out var valueType):
                {
                    var o = new JsonObject();
                    foreach (DictionaryEntry entry in dict)
                    {
                        o[(string)entry.Key] = WriteValue(entry.Value, valueType, ctx, depth + 1);
                    }
                    return o;
                }
            case IList list when ElementType(value.GetType()) is { } elementType:
                {
                    var a = new JsonArray();
                    foreach (var item in list)
                    {
                        a.Add(WriteValue(item, elementType, ctx, depth + 1));
                    }
                    return a;
                }
        }
        var type = value.GetType();
        // The primitives still left at this point are the native-sized integers. They and
        // delegates are saved as null.
        if (type.IsPrimitive || value is Delegate)
        {
            return null;
        }
        var obj = new JsonObject();
        foreach (var field in SavedFields.Of(type))
        {
            obj[field.Name] = WriteValue(field.GetValue(value), field.FieldType, ctx, depth + 1);
        }
        return obj;
    }

    /// <summary>
    /// Writes a link in one of four forms. A target inside the tree becomes "$object" or
    /// "$transform" with its owner's number, or "$component" with a pair: [2, 1] is the second live
    /// component of object 2. Anything else needs a key from the external resolver. Destroyed
    /// targets, and targets with no key, are saved as null.
    /// </summary>
    private static JsonNode? WriteReference(EngineObject target, WriteContext ctx)
    {
        if (target.IsDestroyed)
        {
            return null;
        }
        SceneObject? owner = target switch
        {
            SceneObject so => so,
            Transform tr => tr.SceneObject,
            Component c => c.SceneObject,
            _ => null,
        };
        if (owner is not null && ctx.Index.TryGetValue(owner, out int index))
        {
            return target switch
            {
                SceneObject => new JsonObject { ["$object"] = index },
                Transform => new JsonObject { ["$transform"] = index },
                _ => new JsonObject { ["$component"] = new JsonArray(index, IndexAmongLive(owner, (Component)target)) },
            };
        }
        string? key = ctx.External?.KeyOf(target);
        return key is null ? null : new JsonObject { ["$external"] = key };
    }

    /// <summary>
    /// Position of a component among those that are not destroyed: with A, a destroyed B, and C,
    /// the result for C is 1. A component missing from its owner's list gives -1, which
    /// ReadReference rejects and loads as null.
    /// </summary>
    private static int IndexAmongLive(SceneObject owner, Component c)
    {
        int i = 0;
        foreach (var other in owner.Components)
        {
            if (ReferenceEquals(other, c))
            {
                return i;
            }
            if (!other.IsDestroyed)
            {
                i++;
            }
        }
        return -1;
    }

    // ---- Build -------------------------------------------------------------------------

    private static SceneObject Build(SceneObjectData data, EngineLoop engine, Transform? parent, List<SceneObject> objects, List<List<Component?>> components, List<(Component, ComponentData)> pending)
    {
        // Data read from JSON can hold explicit nulls despite the property defaults, hence the
        // null fallbacks for name, type, components and children.
        var obj = new SceneObject(engine, data.Name ?? "");
        if (parent is not null)
        {
            // The parent is inactive while the tree is built, so nothing wakes yet.
            obj.SetActive(data.Active);
            obj.Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            obj.SetActive(false);
        }
        // A negative number means that the name gave no layer, either because it is empty or
        // because it is not known here; the saved number is used then.
        int layer = string.IsNullOrEmpty(data.Layer) ? -1 : Layers.NameToLayer(data.Layer);
        obj.Layer = layer >= 0 ? layer : data.LayerIndex;
        ApplyPlacement(obj, data);
        objects.Add(obj);
        var own = new List<Component?>();
        components.Add(own);
        foreach (var cd in data.Components ?? [])
        {
            var type = ComponentTypes.Resolve(cd.Type ?? "");
            if (type is null)
            {
                engine.Log.Warning($"unknown component type '{cd.Type}' on '{obj.Name}' is skipped");
                // The null keeps the slot of the skipped component. Without it, later components
                // would move down by one and saved "$component" pairs would reach the wrong one.
                own.Add(null);
                continue;
            }
            var component = obj.CreateComponent(type);
            // The enabled flag is set before the component is appended to the object, so it
            // already has its saved state when it joins.
            component.SetEnabledSilently(cd.Enabled);
            obj.AppendCreatedComponent(component);
            own.Add(component);
            pending.Add((component, cd));
        }
        foreach (var child in data.Children ?? [])
        {
            Build(child, engine, obj.Transform, objects, components, pending);
        }
        return obj;
    }

    private static void ApplyPlacement(SceneObject obj, SceneObjectData data)
    {
        obj.Transform.LocalPosition = ToVector3(data.Position, 0f);
        obj.Transform.LocalScale = ToVector3(data.Scale, 1f);
        obj.Transform.LocalAngle = data.Angle;
    }

    /// <summary>
    /// Fills missing axes and ignores extra ones. A scale of [2] becomes (2, 1, 1), a position of
    /// [5] becomes (5, 0, 0), and a null array gives the fill on all three axes.
    /// </summary>
    private static Vector3 ToVector3(float[]? v, float fill) =>
        new(v is { Length: > 0 } ? v[0] : fill, v is { Length: > 1 } ? v[1] : fill, v is { Length: > 2 } ? v[2] : fill);

    /// <summary>
    /// Rebuilds a value from the type of the field or element that will hold it. A node of the
    /// wrong JSON kind throws, and Instantiate catches that for the field as a whole.
    /// </summary>
    private static object? ReadValue(JsonNode? node, Type type, ReadContext ctx, int depth)
    {
        if (depth > MaxDepth)
        {
            return null;
        }
        var nullable = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            return type.IsValueType && nullable is null ? Activator.CreateInstance(type) : null;
        }
        type = nullable ?? type;
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            var target = ReadReference(node, ctx);
            // A link whose target has a type the field cannot hold loads as null instead of
            // throwing.
            return target is not null && type.IsInstanceOfType(target) ? target : null;
        }
        if (type == typeof(string))
        {
            return node.GetValue<string>();
        }
        if (type == typeof(bool))
        {
            return node.GetValue<bool>();
        }
        if (type.IsEnum)
        {
            var v = node.AsValue();
            // Accepts a name or a number. An unknown name makes Enum.Parse throw, so the field
            // keeps its default.
            return v.TryGetValue<string>(out var name) ? Enum.Parse(type, name) : Enum.ToObject(type, v.GetValue<long>());
        }
        if (type == typeof(char))
        {
            string s = node.GetValue<string>();
            return s.Length > 0 ? s[0] : '\0';
        }
        if (type == typeof(float) || type == typeof(double))
        {
            return Convert.ChangeType(ToDouble(node), type, CultureInfo.InvariantCulture);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            // The conversion rounds to the nearest whole number, with halves going to the even one
            // (2.5 becomes 2), and throws when the result does not fit the type.
            return Convert.ChangeType(ToDecimal(node), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2))
        {
            var a = Floats(node, 2);
            return new Vector2(a[0], a[1]);
        }
        if (type == typeof(Vector3))
        {
            var a = Floats(node, 3);
            return new Vector3(a[0], a[1], a[2]);
        }
        if (type == typeof(Vector4))
        {
            var a = Floats(node, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(Quaternion))
        {
            var a = Floats(node, 4);
            return new Quaternion(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(Color))
        {
            var a = Floats(node, 4);
            return new Color(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(Color32))
        {
            var a = Floats(node, 4);
            return new Color32((byte)a[0], (byte)a[1], (byte)a[2], (byte)a[3]);
        }
        if (type == typeof(Rect))
        {
            var a = Floats(node, 4);
            return new Rect(a[0], a[1], a[2], a[3]);
        }
        if (IsStringDictionary(type, out var valueType))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var (key, item) in node.AsObject())
            {
                dict[key] = ReadValue(item, valueType, ctx, depth + 1);
            }
            return dict;
        }
        if (ElementType(type) is { } elementType)
        {
            var items = node.AsArray();
            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    array.SetValue(ReadValue(items[i], elementType, ctx, depth + 1), i);
                }
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(ReadValue(item, elementType, ctx, depth + 1));
            }
            return list;
        }
        // Non-public parameterless constructors are accepted. A class without any parameterless
        // constructor throws a MissingMethodException, which Instantiate catches as a
        // MemberAccessException.
        var instance = Activator.CreateInstance(type, nonPublic: true)
            ?? throw new NotSupportedException($"{type.Name} cannot be made");
        var fields = node.AsObject();
        // A struct stays boxed in the instance variable, so each SetValue changes the same box
        // that is returned. Unboxing it to a typed local first would lose the writes. Fields not
        // in the data keep what the constructor gave them.
        foreach (var field in SavedFields.Of(type))
        {
            if (fields.TryGetPropertyValue(field.Name, out var value))
            {
                field.SetValue(instance, ReadValue(value, field.FieldType, ctx, depth + 1));
            }
        }
        return instance;
    }

    /// <summary>
    /// Reverses WriteReference. An index outside the new tree, an unknown form or a missing
    /// resolver gives null.
    /// </summary>
    private static EngineObject? ReadReference(JsonNode node, ReadContext ctx)
    {
        var o = node.AsObject();
        if (o.TryGetPropertyValue("$object", out var on) && on is not null)
        {
            int i = on.GetValue<int>();
            return i >= 0 && i < ctx.Objects.Count ? ctx.Objects[i] : null;
        }
        if (o.TryGetPropertyValue("$transform", out var tn) && tn is not null)
        {
            int i = tn.GetValue<int>();
            return i >= 0 && i < ctx.Objects.Count ? ctx.Objects[i].Transform : null;
        }
        if (o.TryGetPropertyValue("$component", out var cn) && cn is JsonArray pair && pair.Count == 2)
        {
            int i = pair[0]!.GetValue<int>(), k = pair[1]!.GetValue<int>();
            // The slot itself can be null when the component's type could not be resolved in
            // Build.
            return i >= 0 && i < ctx.Components.Count && k >= 0 && k < ctx.Components[i].Count ? ctx.Components[i][k] : null;
        }
        if (o.TryGetPropertyValue("$external", out var en) && en is not null)
        {
            return ctx.External?.Resolve(en.GetValue<string>());
        }
        return null;
    }

    /// <summary>
    /// Returns exactly the requested count: [1, 2] read as four gives 1, 2, 0, 0, and extra entries
    /// are dropped.
    /// </summary>
    private static float[] Floats(JsonNode node, int count)
    {
        var a = node.AsArray();
        var result = new float[count];
        for (int i = 0; i < count && i < a.Count; i++)
        {
            result[i] = a[i] is { } n ? (float)ToDouble(n) : 0f;
        }
        return result;
    }

    // Values made in memory keep their own CLR type, values parsed from text do not: accept both.
    private static double ToDouble(JsonNode node)
    {
        var v = node.AsValue();
        if (v.TryGetValue<double>(out var d))
        {
            return d;
        }
        if (v.TryGetValue<float>(out var f))
        {
            return f;
        }
        // JSON has no number form for these three, so they are saved as strings. Any other string
        // goes on to ToDecimal, which throws a FormatException.
        if (v.TryGetValue<string>(out var literal) && literal is "NaN" or "Infinity" or "-Infinity")
        {
            return double.Parse(literal, NumberStyles.Float, CultureInfo.InvariantCulture);
        }
        return (double)ToDecimal(node);
    }

    /// <summary>
    /// Decimal is tried first so that large integers keep all their digits, which a double would
    /// round. A number too big for decimal, such as 1e300, reaches the double branch, where the
    /// cast throws an OverflowException.
    /// </summary>
    private static decimal ToDecimal(JsonNode node)
    {
        var v = node.AsValue();
        if (v.TryGetValue<decimal>(out var m))
        {
            return m;
        }
        if (v.TryGetValue<long>(out var l))
        {
            return l;
        }
        if (v.TryGetValue<int>(out var i))
        {
            return i;
        }
        if (v.TryGetValue<double>(out var d))
        {
            return (decimal)d;
        }
        if (v.TryGetValue<float>(out var f))
        {
            return (decimal)f;
        }
        throw new FormatException($"'{node.ToJsonString()}' is not a number");
    }

    private static bool IsStringDictionary(Type type, out Type valueType)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            valueType = type.GetGenericArguments()[1];
            return true;
        }
        valueType = typeof(object);
        return false;
    }

    /// <summary>
    /// Gives the element type for one-dimensional arrays and List itself, and null for everything
    /// else. Both directions use this test, so they agree on which types are stored as JSON arrays.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return type.GetElementType();
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return type.GetGenericArguments()[0];
        }
        return null;
    }

    private sealed class WriteContext
    {
        public WriteContext(List<SceneObject> objects, IReferenceResolver? external, Log log)
        {
            External = external;
            Log = log;
            for (int i = 0; i < objects.Count; i++)
            {
                Index[objects[i]] = i;
            }
        }

        /// <summary>
        /// Maps each object to its place in the depth-first list. Keys are compared by identity, so
        /// no equality defined on the objects can affect the lookup.
        /// </summary>
        public Dictionary<SceneObject, int> Index { get; } = new(ReferenceEqualityComparer.Instance);

        public IReferenceResolver? External { get; }

        public Log Log { get; }
    }

    /// <summary>
    /// Objects and Components run in parallel: Components[i] holds the slots of Objects[i], with
    /// null for a skipped type.
    /// </summary>
    private sealed record ReadContext(List<SceneObject> Objects, List<List<Component?>> Components, IReferenceResolver? External, Log Log);
}
