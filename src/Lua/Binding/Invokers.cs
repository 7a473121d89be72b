namespace Quillmarsh.Lua.Binding;

/// <summary>Calls one overload with the arguments on the Lua stack and pushes its result; returns the number of results.</summary>
internal delegate int MethodInvoker(LuaRuntime runtime, IntPtr state);

/// <summary>Pushes the value of a field or property of the target (null for a static member).</summary>
internal delegate void ValueGetter(LuaRuntime runtime, IntPtr state, object? target);

/// <summary>Stores the Lua value at the index into a field or property of the target (null for a static member).</summary>
internal delegate void ValueSetter(LuaRuntime runtime, IntPtr state, object? target, int index);
