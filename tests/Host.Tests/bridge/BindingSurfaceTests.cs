using System.Reflection;
using System.Runtime.CompilerServices;
using Quillmarsh.Host.bridge;
using Quillmarsh.Lua;
using Xunit.Abstractions;

namespace Quillmarsh.Host.Tests.bridge;

/// <summary>Checks the binding against the list of what scripts may reach (binding-surface.txt), in both directions.</summary>
public sealed class BindingSurfaceTests(ITestOutputHelper output)
{
    // Classes (and "Class.Member" entries) of the list that are being built elsewhere right now.
    // An entry here only excuses its absence: once the class exists it is checked like any other.
    // Remove an entry as soon as its class is on main.
    private static readonly HashSet<string> s_notYetBuilt =
    [
    ];

    /// <summary>
    /// Lua code that reads one member of a table or object and, on request, writes it. After a good
    /// read it writes the same value back, which leaves the value as it was; after a failed read it
    /// writes nil, only to see whether the write is refused. It returns the Lua type or "error",
    /// the read error, whether the write passed, and the write error. The expected messages below
    /// contain "probe:2" and "probe:8", so moving lines in this text changes them.
    /// </summary>
    private const string Probe = """
        local target, name, write = ...
        local okRead, value = pcall(function() return target[name] end)
        local readError = (not okRead) and tostring(value) or nil
        local kind = okRead and type(value) or "error"
        local okWrite, writeError = true, nil
        if write then
            if okRead then
                okWrite, writeError = pcall(function() target[name] = value end)
            else
                okWrite, writeError = pcall(function() target[name] = nil end)
            end
        end
        return kind, readError, okWrite, writeError and tostring(writeError) or nil
        """;

    /// <summary>
    /// Walks from _G along the dotted path, so "LuaHost.AppConst" is looked up as
    /// _G.LuaHost.AppConst. A missing step raises an error inside pcall and comes back as nil,
    /// which the caller reports as a missing table.
    /// </summary>
    private const string FindTable = """
        local path = ...
        local ok, v = pcall(function()
            local t = _G
            for part in string.gmatch(path, "[^%.]+") do t = t[part] end
            return t
        end)
        return ok and v or nil
        """;

    private static readonly string[] s_hostAssemblies = ["Quillmarsh.Host", "Quillmarsh.Framework"];

    // Listed classes are looked for here too: the engine's and the UI toolkit's bound classes (the transition kit among them).
    private static readonly string[] s_listedAssemblies = [.. s_hostAssemblies, "Quillmarsh.Engine", "Quillmarsh.UI"];

    /// <summary>
    /// One name from the list. Kind is the list's own word, such as method, constructor, field-r or
    /// property-rw, and its ending carries the access.
    /// </summary>
    private sealed record Entry(string Name, string Kind, bool IsStatic);

    /// <summary>
    /// One class of the list: the path scripts use, the C# type name, and the entries below its
    /// header. The list is mutable, and tests edit it to make the check fail.
    /// </summary>
    private sealed record Block(string Path, string TypeName, List<Entry> Entries);

    /// <summary>
    /// Parses the list afresh on each call, so a test can change its copy without affecting others.
    /// A header has the form [path type], and other lines give static or instance, a kind, and one
    /// or more names: "static method Run Stop" yields two entries.
    /// </summary>
    private static List<Block> ReadSurface()
    {
        var blocks = new List<Block>();
        var file = Path.Combine(AppContext.BaseDirectory, "bridge", "binding-surface.txt");
        foreach (var raw in File.ReadAllLines(file))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            if (line.StartsWith('['))
            {
                var parts = line.Trim('[', ']').Split(' ', StringSplitOptions.RemoveEmptyEntries);
                blocks.Add(new Block(parts[0], parts[1], []));
                continue;
            }

            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var name in words.Skip(2))
            {
                // Entries belong to the latest header, so a line before the first header throws. A
                // first word other than "static" counts as instance.
                blocks[^1].Entries.Add(new Entry(name, words[1], words[0] == "static"));
            }
        }

        return blocks;
    }

    /// <summary>
    /// Resolves a type name from the list, where a plus sign marks nesting: "Outer+Inner" finds the
    /// public top-level Outer and then its public nested Inner. Namespaces are not compared, and
    /// the first match in the order of s_listedAssemblies wins. Null means that no assembly has it.
    /// </summary>
    private static Type? FindType(string typeName)
    {
        var outer = typeName.Split('+');
        foreach (var assemblyName in s_listedAssemblies)
        {
            // An assembly that no code has touched yet is not in the AppDomain, so it is loaded by
            // name.
            var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assemblyName)
                ?? Assembly.Load(assemblyName);
            var type = assembly.GetTypes().FirstOrDefault(t => t.Name == outer[0] && !t.IsNested && t.IsPublic);
            for (int i = 1; type != null && i < outer.Length; i++)
            {
                type = type.GetNestedType(outer[i]);
            }

            if (type != null)
            {
                return type;
            }
        }

        return null;
    }

    private static bool HasMember(Type type, Entry entry)
    {
        if (entry.Kind == "constructor")
        {
            // A struct can be created without a declared constructor, and reflection does not list
            // that implicit one.
            return type.IsValueType || type.GetConstructors().Length > 0;
        }

        // IntToEnum is offered to scripts on enums but is no member of the C# type, so reflection
        // would not find it.
        if (type.IsEnum && entry.Name == "IntToEnum")
        {
            return true;
        }

        // FlattenHierarchy adds public static members of base classes, which a plain lookup on the
        // derived type leaves out.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        return type.GetMember(entry.Name, flags).Length > 0 || type.GetNestedType(entry.Name) is { } nested && typeof(Delegate).IsAssignableFrom(nested);
    }

    private static bool IsHostType(Type type) => s_hostAssemblies.Contains(type.Assembly.GetName().Name);

    /// <summary>Compares a binding with the list; gives every difference, and the entries excused as not built yet.</summary>
    private static (List<string> Failures, List<string> NotBuilt) Compare(LuaBinding binding, List<Block> blocks)
    {
        using var rt = new LuaRuntime(binding);
        var failures = new List<string>();
        var notBuilt = new List<string>();
        // Filled for the whole list before any class is checked, because a derived class may come
        // before its base in the file.
        var instanceMembersByType = new Dictionary<Type, HashSet<string>>();

        // A type that was not found stays in the list as null, so that the main loop can report or
        // excuse it.
        var present = blocks.Select(b => (Block: b, Type: FindType(b.TypeName))).ToList();
        foreach (var (block, type) in present.Where(p => p.Type != null))
        {
            instanceMembersByType[type!] = block.Entries.Where(e => !e.IsStatic).Select(e => e.Name).ToHashSet();
        }

        foreach (var (block, type) in present)
        {
            if (type is null)
            {
                if (s_notYetBuilt.Contains(block.Path))
                {
                    notBuilt.Add(block.Path);
                }
                else
                {
                    failures.Add($"{block.Path}: listed, but there is no host class {block.TypeName}");
                }

                continue;
            }

            var classTable = rt.DoString(FindTable, "=find", block.Path)[0];
            if (classTable is null)
            {
                failures.Add($"{block.Path}: listed, but scripts have no table {block.Path}");
                continue;
            }

            // An abstract class's instance members are probed on a listed class made from it.
            var concrete = type.IsAbstract ? present.Select(p => p.Type).FirstOrDefault(t => t is { IsAbstract: false } && t.IsSubclassOf(type)) : type;
            // The object is made without running a constructor, so probing needs no arguments and
            // starts nothing. Its fields are zero or null, so a getter may throw; the probe
            // returns that as an error. Enums, and abstract or static classes without a listed
            // concrete subclass, get no instance.
            object? instance = concrete is null || type.IsEnum ? null : RuntimeHelpers.GetUninitializedObject(concrete);
            foreach (var entry in block.Entries)
            {
                var kind = entry.Kind;
                // The C# type is checked before the binding, so that a misspelt list entry is
                // reported differently from a member that scripts cannot reach.
                if (!HasMember(type, entry))
                {
                    if (s_notYetBuilt.Contains(block.Path + "." + entry.Name))
                    {
                        notBuilt.Add($"{block.Path}.{entry.Name}");
                    }
                    else
                    {
                        failures.Add($"{block.Path}.{entry.Name}: listed as {(entry.IsStatic ? "static" : "instance")} {kind}, but {type.Name} has no such member");
                    }

                    continue;
                }

                // Static entries are looked up on the class table and instance entries on the
                // object, as a script would do it.
                object? target = entry.IsStatic ? classTable : instance;
                if (target is null)
                {
                    failures.Add($"{block.Path}.{entry.Name}: no instance to probe an instance member with");
                    continue;
                }

                // Scripts reach a constructor as New on the class table, whatever name the list
                // gives it.
                string name = kind == "constructor" ? "New" : entry.Name;
                bool isValue = kind.StartsWith("field", StringComparison.Ordinal) || kind.StartsWith("property", StringComparison.Ordinal);
                // Only values are written to; a method is read and its type compared.
                var r = rt.DoString(Probe, "=probe", target, name, isValue);
                var (luaType, readError, wrote, writeError) = ((string)r[0]!, r[1] as string, (bool)r[2]!, r[3] as string);
                var where = $"{block.Path}.{name} ({(entry.IsStatic ? "static" : "instance")} {kind})";
                if (!isValue)
                {
                    if (luaType != "function")
                    {
                        failures.Add($"{where}: not reachable as a function ({luaType} {readError})");
                    }

                    continue;
                }

                // Only the "has no member" error counts as unreachable. Another read error, such
                // as a getter failing on the empty object, shows that the name is bound, and a nil
                // value passes too.
                if (luaType == "function" || (readError != null && readError.Contains("has no member", StringComparison.Ordinal)))
                {
                    failures.Add($"{where}: not reachable as a value ({luaType} {readError})");
                    continue;
                }

                // "field-r" and "property-r" match this ending, while "property-rw" does not.
                bool readOnly = kind.EndsWith("-r", StringComparison.Ordinal);
                // A setter that throws for its own reasons is not a refusal; only these two
                // messages come from the binding's access rules.
                bool refused = !wrote && writeError != null && (writeError.Contains("is read-only", StringComparison.Ordinal) || writeError.Contains("has no member", StringComparison.Ordinal));
                // The refusal must carry the read-only message. A write that passes, or one that
                // fails for another reason, is reported.
                if (readOnly && !(writeError?.Contains("is read-only", StringComparison.Ordinal) ?? false))
                {
                    failures.Add($"{where}: a write was not refused as read-only ({writeError})");
                }

                if (!readOnly && refused)
                {
                    failures.Add($"{where}: a write was refused ({writeError})");
                }
            }

            // Public members the list does not name stay out of reach.
            var listed = block.Entries.Select(e => e.Name).ToHashSet();
            var inheritedListed = new HashSet<string>();
            // Instance members listed on a base class may be overridden here and are then declared
            // again by this type. Collecting the base names keeps such overrides from being
            // reported as unlisted.
            for (var t = type.BaseType; t != null; t = t.BaseType)
            {
                if (instanceMembersByType.TryGetValue(t, out var names))
                {
                    inheritedListed.UnionWith(names);
                }
            }

            const BindingFlags declared = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            foreach (var member in type.GetMembers(declared))
            {
                // Accessors and operators (special names), constructors, nested types, an enum's
                // value__ field and compiler-generated members are not entries of their own, so
                // they are skipped along with the names already listed.
                if (member is MethodBase { IsSpecialName: true } or ConstructorInfo or Type || member.Name == "value__"
                    || member.GetCustomAttribute<CompilerGeneratedAttribute>() != null || listed.Contains(member.Name) || inheritedListed.Contains(member.Name))
                {
                    continue;
                }

                // A property may lack a getter, so its setter decides in that case.
                bool isStatic = member switch
                {
                    FieldInfo f => f.IsStatic,
                    PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
                    MethodInfo m => m.IsStatic,
                    EventInfo e => e.AddMethod!.IsStatic,
                    _ => true,
                };
                object? target = isStatic ? classTable : instance;
                // Without an instance there is nothing to probe, and a member the list does not
                // name gives no reason to fail.
                if (target is null)
                {
                    continue;
                }

                var r = rt.DoString(Probe, "=probe", target, member.Name, true);
                // Both directions must fail. A member that cannot be read but accepts the written
                // nil is still within reach of scripts.
                if ((string)r[0]! != "error" || (bool)r[2]!)
                {
                    failures.Add($"{block.Path}.{member.Name}: not listed, yet reachable ({r[0]}, write {(bool)r[2]!})");
                }
            }
        }

        // The other direction: everything the binding gives scripts on a host or listed class is listed.
        // Enums are left out: every enum member is reachable by rule.
        var byPath = blocks.ToDictionary(b => b.Path);
        // Host classes are checked whole; a listed class of another assembly is checked too.
        var listedTypes = present.Where(p => p.Type != null).Select(p => p.Type!).ToHashSet();
        // Only members declared by the class itself are compared; inherited ones are covered under
        // the path that declares them.
        foreach (var d in binding.Describe().Where(d => (IsHostType(d.ClassType) || listedTypes.Contains(d.ClassType)) && !d.ClassType.IsEnum && d.DeclaredBy == d.ClassPath))
        {
            if (!byPath.TryGetValue(d.ClassPath, out var block))
            {
                failures.Add($"{d.ClassPath}.{d.Name}: bound, but binding-surface.txt has no block [{d.ClassPath} ...]");
                continue;
            }

            // A constructor is matched by kind, because the list and the binding may name it
            // differently.
            var entry = block.Entries.FirstOrDefault(e => e.Name == d.Name || (d.Kind == LuaMemberKind.Constructor && e.Kind == "constructor"));
            if (entry is null)
            {
                failures.Add($"{d.ClassPath}.{d.Name}: bound ({(d.IsStatic ? "static" : "instance")} {d.Kind.ToString().ToLowerInvariant()}), but binding-surface.txt does not list it");
            }
            else if (entry.IsStatic != d.IsStatic)
            {
                failures.Add($"{d.ClassPath}.{d.Name}: bound as {(d.IsStatic ? "static" : "instance")}, listed as {(entry.IsStatic ? "static" : "instance")}");
            }
        }

        return (failures, notBuilt);
    }

    [Fact]
    public void TheBindingAndTheListAgreeInBothDirections()
    {
        var blocks = ReadSurface();
        var (failures, notBuilt) = Compare(LuaBridge.Binding, blocks);
        output.WriteLine($"checked {blocks.Count} classes; excused as not built yet: {string.Join(", ", notBuilt)}");
        // A minimum number of blocks makes a surface file that was cut short fail with a clear
        // message.
        Assert.True(blocks.Count >= 40, "the surface file lists tables A and B");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void TheNotYetBuiltListOnlyNamesListedEntries()
    {
        // Both forms of an excuse are collected: the bare class path, put first by Prepend, and
        // the path with a member name.
        var names = ReadSurface().SelectMany(b => b.Entries.Select(e => b.Path + "." + e.Name).Prepend(b.Path)).ToHashSet();
        var unknown = s_notYetBuilt.Where(n => !names.Contains(n)).ToList();
        Assert.True(unknown.Count == 0, "not in binding-surface.txt: " + string.Join(", ", unknown));
    }

    [Fact]
    public void TheCheckFailsOnAMemberRemovedFromTheBinding()
    {
        // The filter keeps a member when it returns true, so this binding lacks just Flush.
        var binding = LuaBinder.Create((path, member) => !(path == "LuaHost.ByteBuffer" && member == "Flush"));
        var (failures, _) = Compare(binding, ReadSurface());
        output.WriteLine(string.Join("\n", failures));
        // The whole list is compared, so the rest of the reduced binding must agree with the file.
        // Flush is reported once: the reverse check sees only what is bound.
        Assert.Equal(
            ["LuaHost.ByteBuffer.Flush (instance method): not reachable as a function (error probe:2: LuaHost.ByteBuffer has no member named 'Flush')"],
            failures);
    }

    /// <summary>
    /// Each row gives a path, a member, the wrong kind to put in the list, and the one message
    /// expected. Empty brackets in the second mean that the write raised no error; "(string )" in
    /// the third is the Lua type followed by no read error.
    /// </summary>
    public static TheoryData<string, string, string, string> AccessDrifts => new()
    {
        // The list says writable, the binding refuses writes.
        { "Global", "UserNoticeUrl", "property-rw", "Global.UserNoticeUrl (static property-rw): a write was refused (probe:8: Global.UserNoticeUrl is read-only)" },
        // The list says read-only, the binding lets scripts write.
        { "Global", "GateHost", "field-r", "Global.GateHost (static field-r): a write was not refused as read-only ()" },
        // The list says method, the binding has a value.
        { "LuaHost.AppConst", "UserId", "method", "LuaHost.AppConst.UserId (static method): not reachable as a function (string )" },
    };

    [Theory]
    [MemberData(nameof(AccessDrifts))]
    public void TheCheckFailsWhenTheBindingGivesAnotherAccess(string path, string member, string listedKind, string expected)
    {
        var blocks = ReadSurface();
        var block = blocks.Single(b => b.Path == path);
        var index = block.Entries.FindIndex(e => e.Name == member);
        // Only the kind changes. The reverse check compares names and static against instance, so
        // it stays silent and one failure remains.
        block.Entries[index] = block.Entries[index] with { Kind = listedKind };
        var (failures, _) = Compare(LuaBridge.Binding, blocks);
        Assert.True(failures.Count == 1 && failures[0] == expected, string.Join("\n", failures));
    }

    [Fact]
    public void TheCheckFailsOnABoundMemberTheListDoesNotName()
    {
        var blocks = ReadSurface();
        blocks.Single(b => b.Path == "LuaHost.SoundManager").Entries.RemoveAll(e => e.Name == "LoadAudioClip");
        var (failures, _) = Compare(LuaBridge.Binding, blocks);
        // Contains is used because the probe of unlisted public members can report the same method
        // as "not listed, yet reachable".
        Assert.Contains("LuaHost.SoundManager.LoadAudioClip: bound (instance method), but binding-surface.txt does not list it", failures);
    }

    [Fact]
    public void TheCheckFailsOnAListedClassThatDoesNotExist()
    {
        var blocks = ReadSurface();
        blocks.Add(new Block("LuaHost.Missing", "MissingHostClass", [new Entry("Run", "method", true)]));
        var (failures, _) = Compare(LuaBridge.Binding, blocks);
        // A missing class gives one failure, and its entry Run is not reported separately, since
        // the check moves on to the next block.
        Assert.Equal(["LuaHost.Missing: listed, but there is no host class MissingHostClass"], failures);
    }
}
