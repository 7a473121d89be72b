namespace Quillmarsh.Lua.Binding;

/// <summary>How a C# type crosses the boundary; decides the reader, the pusher and the overload check.</summary>
internal enum ValueKind
{
    Void,
    Boolean,
    Integer,
    Number,
    String,
    Enum,
    Any,
    HostObject,
    Function,
    Table,
    Delegate,
    StringMap,
    List,
}
