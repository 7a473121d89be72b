using System.Linq.Expressions;
using System.Reflection;

namespace Quillmarsh.Lua.Binding;

/// <summary>Turns reflected members into compiled invokers, once per binding, so calls from scripts never reflect.</summary>
/// <remarks>
/// Compiling every member of a binding up front costs the first Lua state of a process most of a
/// second (far more on a busy machine), for members a run mostly never calls. Each invoker is
/// therefore made on its first call (or ahead of it, by a thread with time to spare:
/// <see cref="LuaBinding.PrepareInvokers"/>): the interpreter runs its first calls, and one called
/// often is compiled on the thread pool while the interpreter goes on serving it.
/// </remarks>
internal static class MemberCompiler
{
    private static int s_compiling;

    /// <summary>How many compilations of often-called members are under way.</summary>
    internal static int CompilesUnderWay => Volatile.Read(ref s_compiling);

    // The first calls run the member's expression in the interpreter, which is ready at once; a
    // member called often is compiled beside the caller, which the interpreter serves meanwhile.
    // Two threads meeting here may both build, and either result serves.
    private sealed class Deferred<T>(Func<Expression<T>> build)
        where T : Delegate
    {
        private const int CallsBeforeCompiling = 32;

        private Expression<T>? _expression;
        private T? _interpreted;
        private T? _compiled;
        private int _calls;

        public T Current
        {
            get
            {
                if (Volatile.Read(ref _compiled) is { } compiled)
                {
                    return compiled;
                }
                var interpreted = _interpreted ??= Interpret();
                if (++_calls == CallsBeforeCompiling + 1)
                {
                    CompileBeside();
                }
                return interpreted;
            }
        }

        /// <summary>Makes the invoker the first calls run, unless one is made; it counts as no call.</summary>
        public void Prepare()
        {
            if (Volatile.Read(ref _compiled) is null)
            {
                _interpreted ??= Interpret();
            }
        }

        private T Interpret() => (_expression ??= build()).Compile(preferInterpretation: true);

        // Compiling (and the JIT after it) takes a millisecond or more: a frame of the game should
        // not wait for it, so the thread pool does it and the interpreted invoker serves until then.
        private void CompileBeside()
        {
            var expression = _expression ??= build();
            Interlocked.Increment(ref s_compiling);
            ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                try
                {
                    Volatile.Write(ref _compiled, expression.Compile());
                }
                catch (Exception)
                {
                    // The interpreted invoker of the same expression goes on serving.
                }
                finally
                {
                    Interlocked.Decrement(ref s_compiling);
                }
            }, null);
        }
    }

    private static Deferred<T> Defer<T>(Func<Expression<T>> build, List<Action> ahead)
        where T : Delegate
    {
        var deferred = new Deferred<T>(build);
        ahead.Add(deferred.Prepare);
        return deferred;
    }

    private static MethodInvoker DeferInvoker(Func<Expression<MethodInvoker>> build, List<Action> ahead)
    {
        var deferred = Defer(build, ahead);
        return (rt, l) => deferred.Current(rt, l);
    }

    private const BindingFlags Internal = BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

    private static readonly ParameterExpression s_runtime = Expression.Parameter(typeof(LuaRuntime), "rt");
    private static readonly ParameterExpression s_state = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression s_target = Expression.Parameter(typeof(object), "target");
    private static readonly ParameterExpression s_index = Expression.Parameter(typeof(int), "index");

    private static MethodInfo Helper(string name) =>
        typeof(LuaRuntime).GetMethod(name, Internal) ?? throw new InvalidOperationException("missing helper " + name);

    public static BoundOverload CompileMethod(MethodInfo method, Func<Type, int> enumIndex, List<Action> ahead)
    {
        var parameters = method.GetParameters();
        CheckParameters(method.DeclaringType!, method.Name, parameters);
        var typeSpecs = parameters.Select(p => TypeSpec.For(p.ParameterType)).ToArray();
        var invoke = DeferInvoker(() =>
        {
            int first = method.IsStatic ? 1 : 2;
            var args = typeSpecs.Select((s, i) => ReadParameter(s, parameters[i], first + i)).ToArray();
            Expression? self = method.IsStatic ? null : Expression.Convert(Expression.Call(s_runtime, Helper("ReadSelf"), s_state), method.DeclaringType!);
            Expression call = Expression.Call(self, method, args);
            var body = Finish(call, TypeSpec.For(method.ReturnType), enumIndex);
            return Expression.Lambda<MethodInvoker>(body, s_runtime, s_state);
        }, ahead);
        return new BoundOverload(typeSpecs, invoke, Signature(typeSpecs), Required(parameters)) { ParameterNames = parameters.Select(p => p.Name ?? "").ToArray() };
    }

    public static BoundOverload CompileConstructor(ConstructorInfo ctor, Func<Type, int> enumIndex, List<Action> ahead)
    {
        var parameters = ctor.GetParameters();
        CheckParameters(ctor.DeclaringType!, ".ctor", parameters);
        var typeSpecs = parameters.Select(p => TypeSpec.For(p.ParameterType)).ToArray();
        var invoke = DeferInvoker(() =>
        {
            var args = typeSpecs.Select((s, i) => ReadParameter(s, parameters[i], 1 + i)).ToArray();
            Expression make = Expression.New(ctor, args);
            var body = Finish(make, TypeSpec.For(ctor.DeclaringType!), enumIndex);
            return Expression.Lambda<MethodInvoker>(body, s_runtime, s_state);
        }, ahead);
        return new BoundOverload(typeSpecs, invoke, Signature(typeSpecs), Required(parameters)) { ParameterNames = parameters.Select(p => p.Name ?? "").ToArray() };
    }

    /// <summary>Compiles the parameterless constructor of a structure, which reflection does not list.</summary>
    public static BoundOverload CompileDefaultStruct(Type type, Func<Type, int> enumIndex, List<Action> ahead)
    {
        var invoke = DeferInvoker(() => Expression.Lambda<MethodInvoker>(Finish(Expression.New(type), TypeSpec.For(type), enumIndex), s_runtime, s_state), ahead);
        return new BoundOverload([], invoke, "()");
    }

    public static ValueGetter CompileGetter(MemberInfo member, Func<Type, int> enumIndex, List<Action> ahead)
    {
        var (type, isStatic) = Describe(member);
        var lazy = Defer(() =>
        {
            Expression? target = isStatic ? null : Expression.Convert(s_target, member.DeclaringType!);
            Expression read = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
            var push = Push(TypeSpec.For(type), read, enumIndex);
            return Expression.Lambda<ValueGetter>(push, s_runtime, s_state, s_target);
        }, ahead);
        return (rt, l, target) => lazy.Current(rt, l, target);
    }

    public static ValueSetter CompileSetter(MemberInfo member, List<Action> ahead)
    {
        var (type, isStatic) = Describe(member);
        var typeSpec = TypeSpec.For(type);
        if (!isStatic && member.DeclaringType!.IsValueType)
        {
            // A compiled assignment would change a copy of the boxed structure; reflection writes
            // into the box the script holds.
            return member is FieldInfo field
                ? (rt, l, target, index) => field.SetValue(target, rt.ReadAs(l, index, type))
                : (rt, l, target, index) => ((PropertyInfo)member).SetValue(target, rt.ReadAs(l, index, type));
        }

        var lazy = Defer(() =>
        {
            Expression? targetExpr = isStatic ? null : Expression.Convert(s_target, member.DeclaringType!);
            Expression slot = member is FieldInfo f ? Expression.Field(targetExpr, f) : Expression.Property(targetExpr, (PropertyInfo)member);
            var body = Expression.Assign(slot, Read(typeSpec, s_index));
            return Expression.Lambda<ValueSetter>(Expression.Block(typeof(void), body), s_runtime, s_state, s_target, s_index);
        }, ahead);
        return (rt, l, target, index) => lazy.Current(rt, l, target, index);
    }

    private static (Type Type, bool IsStatic) Describe(MemberInfo member) => member switch
    {
        FieldInfo f => (f.FieldType, f.IsStatic),
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic),
        _ => throw new ArgumentException("not a field or property", nameof(member)),
    };

    private static void CheckParameters(Type owner, string name, ParameterInfo[] parameters)
    {
        foreach (var p in parameters)
        {
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer)
            {
                throw new LuaBindingException($"{owner.Name}.{name}: parameter '{p.Name}' is passed by reference, which scripts cannot do");
            }
        }
    }

    private static Expression Finish(Expression call, TypeSpec result, Func<Type, int> enumIndex)
    {
        if (result.Kind == ValueKind.Void)
        {
            return Expression.Block(call, Expression.Constant(0));
        }

        return Expression.Block(Push(result, call, enumIndex), Expression.Constant(1));
    }

    private static Expression Read(TypeSpec typeSpec, int index) => Read(typeSpec, Expression.Constant(index));

    private static int Required(ParameterInfo[] parameters)
    {
        int required = parameters.Length;
        while (required > 0 && parameters[required - 1].HasDefaultValue)
        {
            required--;
        }

        return required;
    }

    /// <summary>Reads an argument; a parameter with a default value takes the default when the argument is absent or nil.</summary>
    private static Expression ReadParameter(TypeSpec typeSpec, ParameterInfo parameter, int index)
    {
        var read = Read(typeSpec, index);
        if (!parameter.HasDefaultValue)
        {
            return read;
        }

        var present = Expression.Call(Helper("IsPresent"), s_state, Expression.Constant(index));
        var fallback = Expression.Constant(parameter.DefaultValue is null && typeSpec.Type.IsValueType ? Activator.CreateInstance(typeSpec.Type) : parameter.DefaultValue, typeSpec.Type);
        return Expression.Condition(present, read, fallback);
    }

    private static Expression Read(TypeSpec typeSpec, Expression index)
    {
        var type = typeSpec.Type;
        if (Nullable.GetUnderlyingType(type) != null)
        {
            return Expression.Convert(Expression.Call(s_runtime, Helper("ReadAs"), s_state, index, Expression.Constant(type)), type);
        }

        return typeSpec.Kind switch
        {
            ValueKind.Boolean => Expression.Call(Helper("ReadBoolean"), s_state, index),
            ValueKind.Integer => Expression.Convert(Expression.Call(Helper("ReadInteger"), s_state, index), type),
            ValueKind.Number => Expression.Convert(Expression.Call(Helper("ReadNumber"), s_state, index), type),
            ValueKind.Enum => Expression.Convert(Expression.Call(Helper("ReadEnum"), s_state, index), type),
            ValueKind.String => Expression.Call(s_runtime, Helper("ReadString"), s_state, index),
            ValueKind.Any => Expression.Call(s_runtime, Helper("ReadAny"), s_state, index),
            ValueKind.HostObject => Expression.Convert(Expression.Call(s_runtime, Helper("ReadHostObjectOf"), s_state, index, Expression.Constant(type)), type),
            _ => Expression.Convert(Expression.Call(s_runtime, Helper("ReadAs"), s_state, index, Expression.Constant(type)), type),
        };
    }

    private static Expression Push(TypeSpec typeSpec, Expression value, Func<Type, int> enumIndex)
    {
        var type = typeSpec.Type;
        if (Nullable.GetUnderlyingType(type) != null)
        {
            return Expression.Call(s_runtime, Helper("PushAny"), s_state, Expression.Convert(value, typeof(object)));
        }

        switch (typeSpec.Kind)
        {
            case ValueKind.Boolean:
                return Expression.Call(Helper("PushBooleanValue"), s_state, value);
            case ValueKind.Integer:
                return Expression.Call(Helper("PushIntegerValue"), s_state, Expression.Convert(value, typeof(long)));
            case ValueKind.Number:
                return Expression.Call(Helper("PushNumberValue"), s_state, Expression.Convert(value, typeof(double)));
            case ValueKind.String:
                return Expression.Call(Helper("PushStringValue"), s_state, value);
            case ValueKind.Enum:
                int index = enumIndex(type);
                var number = Expression.Convert(value, typeof(long));
                return index < 0
                    ? Expression.Call(Helper("PushIntegerValue"), s_state, number)
                    : Expression.Call(s_runtime, Helper("PushEnum"), s_state, Expression.Constant(index), number);
            default:
                return Expression.Call(s_runtime, Helper("PushAny"), s_state, Expression.Convert(value, typeof(object)));
        }
    }

    private static string Signature(TypeSpec[] typeSpecs) => "(" + string.Join(", ", typeSpecs.Select(s => s.DisplayName)) + ")";
}
