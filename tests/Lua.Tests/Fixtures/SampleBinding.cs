/*
 * Builds the LuaBinding that exposes the sample types to scripts. Create registers enums, classes,
 * a module and delegate types by name, and Shared keeps the result of one Create call for the
 * tests to pass to their runtimes. Names must match the members in the sample classes, as they are
 * given as strings.
 */
namespace Quillmarsh.Lua.Tests.Fixtures;

/// <summary>A small binding over the sample classes, shaped like the host's own.</summary>
public static class SampleBinding
{
    public static LuaBinding Create()
    {
        var b = new LuaBinding();
        b.Enum<Shade>("Shade", "Paint");
        b.Class<Shape>("Shape").Method("Describe").Method("BaseOnly").Field("Label", LuaAccess.ReadWrite);
        // Members not listed stay out of reach: Secret and Hidden are public in Box, yet the error
        // tests expect scripts to be told that no such member exists.
        b.Class<Box>("Box")
            .Constructor()
            .Methods("Describe", "Add", "Join", "Twice", "Half", "Pick", "Fail", "Paint", "Next", "CountMap", "MapValue", "Sum", "Echo",
                "Keep", "Store", "StoreInt", "Apply", "Distance", "CallBack")
            .Field("Width", LuaAccess.ReadWrite)
            .Field("Fixed", LuaAccess.ReadOnly)
            .Field("Created", LuaAccess.ReadOnly)
            .Field("Title", LuaAccess.ReadWrite)
            .Field("Kind", LuaAccess.ReadOnly)
            .Field("Same", LuaAccess.ReadWrite)
            .Properties(LuaAccess.ReadWrite, "Height", "Color", "Corner", "Numbers", "Destroyed")
            .Properties(LuaAccess.ReadOnly, "Area", "Names", "Throwing", "Shared");
        b.Class<Point2>("Point2").Constructor().Fields(LuaAccess.ReadWrite, "x", "y").Method("Length");
        b.Module("Paint");
        b.Class(typeof(Defaults), "Defaults").Methods("Greet", "Overloaded");
        // These three delegate types are the parameter types of Box.Store, Box.StoreInt and
        // Box.Apply.
        b.Delegate<Action>("Action");
        b.Delegate<Action<int>>("Action_int");
        b.Delegate<Func<int, int>>("Func_int_int");
        return b;
    }

    private static LuaBinding? s_shared;

    /// <summary>One binding for all tests: compiling it once is what the host does too.</summary>
    public static LuaBinding Shared => s_shared ??= Create();
}
