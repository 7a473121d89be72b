namespace Quillmarsh.Lua.Bench;

/// <summary>The host class every variant calls: one static method, one instance method, one property.</summary>
public sealed class Target
{
    public static int Twice(int n) => n + n;

    public int Value { get; set; } = 1;

    public int Add(int n) => Value + n;
}
