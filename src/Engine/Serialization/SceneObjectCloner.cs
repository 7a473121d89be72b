using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Engine.Serialization;

/// <summary>
/// Clones a scene-object tree straight from object to object, with the result a capture and a
/// build would give (the same saved fields, references inside the tree moved to the copy, those
/// outside kept, nested values copied, cycles cut at the same depth) but without the text form
/// between them. Each type's saved fields are copied by a delegate compiled once for the type.
/// </summary>
internal static class SceneObjectCloner
{
    private const int MaxDepth = 32;

    private static readonly ConcurrentDictionary<Type, Action<object, object, CloneContext, int>> s_copiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object, CloneContext, int, object>> s_structCopiers = new();
    private static readonly ConcurrentDictionary<Type, Func<object>> s_makers = new();
    private static readonly MethodInfo s_map = typeof(CloneContext).GetMethod(nameof(CloneContext.Map))!;
    private static readonly MethodInfo s_copy = typeof(SceneObjectCloner).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    /// <summary>Clones a tree under the given parent (null: the scene root) and wakes it as its active flags say.</summary>
    public static SceneObject Clone(SceneObject original, Transform? parent)
    {
        var ctx = new CloneContext(original.Engine.Log);
        var pairs = new List<(Component From, Component To)>();
        SceneObject root = Build(original, original.Engine, null, ctx, pairs);
        // Fields are set while the copy is inactive, so no component wakes before all of them are.
        foreach (var (from, to) in pairs)
        {
            CopierOf(from.GetType())(from, to, ctx, 0);
        }
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorld: false);
        }
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static SceneObject Build(SceneObject from, EngineLoop engine, Transform? parent, CloneContext ctx, List<(Component, Component)> pairs)
    {
        SceneObject obj;
        if (parent is not null)
        {
            // The parent is inactive while the tree is built, so nothing wakes yet.
            obj = new SceneObject(parent, from.Name, from.ActiveSelf);
        }
        else
        {
            obj = new SceneObject(engine, from.Name);
            obj.SetActive(false);
        }
        obj.Layer = from.Layer;
        Transform t = from.Transform;
        obj.Transform.LocalPosition = t.LocalPosition;
        obj.Transform.LocalScale = t.LocalScale;
        obj.Transform.LocalAngle = t.LocalAngle;
        ctx.Objects[from] = obj;
        foreach (Component c in from.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            Component copy = obj.CreateComponent(c.GetType());
            copy.SetEnabledSilently(c.Enabled);
            obj.AppendCreatedComponent(copy);
            ctx.Objects[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (Transform child in t.Children)
        {
            Build(child.SceneObject, engine, obj.Transform, ctx, pairs);
        }
        return obj;
    }

    // ---- Values ------------------------------------------------------------------------

    // Copies a value of a declared type as saving and loading it would: a new list, array,
    // dictionary or plain object; null past the depth limit (the default for a value type).
    private static object? CopyValue(object? value, Type declared, CloneContext ctx, int depth)
    {
        Type type = Nullable.GetUnderlyingType(declared) ?? declared;
        if (value is null)
        {
            return null;
        }
        if (depth > MaxDepth)
        {
            ctx.WarnDepth();
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (value is EngineObject eo)
        {
            EngineObject? target = ctx.Map(eo);
            return target is not null && type.IsInstanceOfType(target) ? target : null;
        }
        if (IsPlain(type))
        {
            return value;
        }
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            var source = (Array)value;
            var array = Array.CreateInstance(element, source.Length);
            for (int i = 0; i < source.Length; i++)
            {
                array.SetValue(CopyValue(source.GetValue(i), element, ctx, depth + 1) ?? DefaultOf(element), i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            var source = (IList)value;
            var list = (IList)MakerOf(type)();
            foreach (object? item in source)
            {
                list.Add(CopyValue(item, element, ctx, depth + 1) ?? DefaultOf(element));
            }
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            Type element = type.GetGenericArguments()[1];
            var dict = (IDictionary)MakerOf(type)();
            foreach (DictionaryEntry entry in (IDictionary)value)
            {
                dict[entry.Key] = CopyValue(entry.Value, element, ctx, depth + 1) ?? DefaultOf(element);
            }
            return dict;
        }
        // A plain struct or class of ours: a new one with its saved fields copied.
        if (type.IsValueType)
        {
            return StructCopierOf(type)(value, ctx, depth + 1);
        }
        object made = MakerOf(type)();
        CopierOf(type)(value, made, ctx, depth + 1);
        return made;
    }

    private static object? DefaultOf(Type type) => type.IsValueType && Nullable.GetUnderlyingType(type) is null ? Activator.CreateInstance(type) : null;

    // Values copied as they are: saving and loading them gives the same value back.
    private static bool IsPlain(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
        || type == typeof(Color) || type == typeof(Color32) || type == typeof(Rect);

    private static Func<object> MakerOf(Type type) => s_makers.GetOrAdd(type, static t =>
    {
        if (t.IsValueType)
        {
            return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(t), typeof(object))).Compile();
        }
        ConstructorInfo? ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is null
            ? () => Activator.CreateInstance(t, nonPublic: true)!
            : Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
    });

    // One delegate a type: for each saved field, the target's field gets the source's value
    // (as it is, mapped for engine objects, or copied for nested values). A struct target is
    // boxed, so the delegate writes into the box.
    private static Action<object, object, CloneContext, int> CopierOf(Type type) => s_copiers.GetOrAdd(type, static t =>
    {
        FieldInfo[] fields = SavedFields.Of(t);
        ParameterExpression from = Expression.Parameter(typeof(object), "from");
        ParameterExpression to = Expression.Parameter(typeof(object), "to");
        ParameterExpression ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        ParameterExpression depth = Expression.Parameter(typeof(int), "depth");
        if (fields.Length == 0)
        {
            return Expression.Lambda<Action<object, object, CloneContext, int>>(Expression.Empty(), from, to, ctx, depth).Compile();
        }
        ParameterExpression source = Expression.Variable(t, "source");
        ParameterExpression target = Expression.Variable(t, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Convert(from, t)),
            Expression.Assign(target, Expression.Convert(to, t)),
            FieldCopies(fields, source, target, ctx, depth),
        };
        return Expression.Lambda<Action<object, object, CloneContext, int>>(Expression.Block([source, target], body), from, to, ctx, depth).Compile();
    });

    // A struct is built in a local and boxed at the end: fields of a box cannot be assigned in place.
    private static Func<object, CloneContext, int, object> StructCopierOf(Type type) => s_structCopiers.GetOrAdd(type, static t =>
    {
        FieldInfo[] fields = SavedFields.Of(t);
        ParameterExpression from = Expression.Parameter(typeof(object), "from");
        ParameterExpression ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        ParameterExpression depth = Expression.Parameter(typeof(int), "depth");
        ParameterExpression source = Expression.Variable(t, "source");
        ParameterExpression target = Expression.Variable(t, "target");
        var body = new List<Expression>
        {
            Expression.Assign(source, Expression.Unbox(from, t)),
            Expression.Assign(target, Expression.New(t)),
        };
        if (fields.Length > 0)
        {
            body.Add(FieldCopies(fields, source, target, ctx, depth));
        }
        body.Add(Expression.Convert(target, typeof(object)));
        return Expression.Lambda<Func<object, CloneContext, int, object>>(Expression.Block([source, target], body), from, ctx, depth).Compile();
    });

    private static Expression FieldCopies(FieldInfo[] fields, ParameterExpression source, ParameterExpression target, ParameterExpression ctx, ParameterExpression depth)
    {
        var copies = new List<Expression>();
        var defaults = new List<Expression>();
        foreach (FieldInfo f in fields)
        {
            Type ft = f.FieldType;
            MemberExpression read = Expression.Field(source, f), write = Expression.Field(target, f);
            Type inner = Nullable.GetUnderlyingType(ft) ?? ft;
            Expression value = IsPlain(inner)
                ? read
                : typeof(EngineObject).IsAssignableFrom(ft)
                    ? Expression.TypeAs(Expression.Call(ctx, s_map, read), ft)
                    : ConvertFromObject(Expression.Call(s_copy, Expression.Convert(read, typeof(object)), Expression.Constant(ft), ctx, depth), ft);
            copies.Add(Expression.Assign(write, value));
            defaults.Add(Expression.Assign(write, Expression.Default(ft)));
        }
        // Past the depth limit every saved field loads as its default, as a cut cycle does.
        return Expression.IfThenElse(
            Expression.GreaterThan(depth, Expression.Constant(MaxDepth)),
            Expression.Block(defaults),
            Expression.Block(copies));
    }

    private static Expression ConvertFromObject(Expression value, Type type)
    {
        if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
        {
            return Expression.Convert(value, type);
        }
        // A value type never comes back null from the copy, but keep a null from failing the clone.
        ParameterExpression boxed = Expression.Variable(typeof(object), "boxed");
        return Expression.Block([boxed],
            Expression.Assign(boxed, value),
            Expression.Condition(Expression.Equal(boxed, Expression.Constant(null)), Expression.Default(type), Expression.Unbox(boxed, type)));
    }

    /// <summary>The originals of one clone and their copies, for moving references into the copy.</summary>
    internal sealed class CloneContext(Log log)
    {
        private bool _warned;

        public Dictionary<EngineObject, EngineObject> Objects { get; } = new(64, ReferenceEqualityComparer.Instance);

        /// <summary>Gets the copy of an object inside the tree, the object itself outside it, null for a destroyed one.</summary>
        public EngineObject? Map(EngineObject? target)
        {
            if (target is null || target.IsDestroyed)
            {
                return null;
            }
            // A transform is its object's: the copy's transform stands for the original's.
            if (target is Transform t)
            {
                return Objects.TryGetValue(t.SceneObject, out EngineObject? owner) ? ((SceneObject)owner).Transform : target;
            }
            return Objects.TryGetValue(target, out EngineObject? copy) ? copy : target;
        }

        public void WarnDepth()
        {
            if (!_warned)
            {
                _warned = true;
                log.Warning($"a saved value nests deeper than {MaxDepth} levels (a cycle?); it is saved as null");
            }
        }
    }
}
