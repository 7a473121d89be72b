using System.Runtime.InteropServices;

namespace Quillmarsh.Lua.Binding;

/// <summary>The payload of every userdata the binding makes: a marker, the class, and an object handle or enum value.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserDataHeader
{
    /// <summary>Marks a host object; the value is its handle in the runtime's object table.</summary>
    public const int ObjectMagic = 0x514D4F42;

    /// <summary>Marks an enum value; the value is the number.</summary>
    public const int EnumMagic = 0x514D454E;

    public int Magic;
    public int ClassIndex;
    public long Value;
}
