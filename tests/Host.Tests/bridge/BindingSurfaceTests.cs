using System.Reflection;
using System.Runtime.CompilerServices;
using Quillmarsh.Host.bridge;
using Quillmarsh.Lua;
using Xunit.Abstractions;

namespace Quillmarsh.Host.Tests.bridge;

/// <summary>Checks the binding against the list of what scripts may reach (binding-surface.txt).</summary>
public sealed class BindingSurfaceTests(ITestOutputHelper output)
{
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

    private static readonly string[] s_hostAssemblies = ["Quillmarsh.Host", "Quillmarsh.Framework"];

    private sealed record Entry(string Name, string Kind, bool IsStatic);

    private sealed record Block(string Path, string TypeName, List<Entry> Entries, Dictionary<string, string> Deviations);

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
                blocks.Add(new Block(parts[0], parts[1], [], []));
                continue;
            }

            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var block = blocks[^1];
            if (words[0] == "deviation")
            {
                block.Deviations[words[1]] = words[2];
                continue;
            }

            foreach (var name in words.Skip(2))
            {
                block.Entries.Add(new Entry(name, words[1], words[0] == "static"));
            }
        }

        return blocks;
    }

    private static Type? FindType(string typeName)
    {
        var outer = typeName.Split('+');
        foreach (var assemblyName in s_hostAssemblies)
        {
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
            return type.IsValueType || type.GetConstructors().Length > 0;
        }

        if (type.IsEnum && entry.Name == "IntToEnum")
        {
            return true;
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy;
        return type.GetMember(entry.Name, flags).Length > 0;
    }

    [Fact]
    public void EveryListedMemberOfAnExistingClassIsReachableWithItsKindAndNothingElseIs()
    {
        using var rt = new LuaRuntime(LuaBridge.Binding);
        var blocks = ReadSurface();
        Assert.True(blocks.Count >= 40, "the surface file lists tables A and B");
        var failures = new List<string>();
        var notBuilt = new List<string>();
        var instanceMembersByType = new Dictionary<Type, HashSet<string>>();
        var checkedClasses = 0;

        var present = blocks.Select(b => (Block: b, Type: FindType(b.TypeName))).ToList();
        foreach (var (block, type) in present.Where(p => p.Type != null))
        {
            instanceMembersByType[type!] = block.Entries.Where(e => !e.IsStatic).Select(e => e.Name).ToHashSet();
        }

        foreach (var (block, type) in present)
        {
            if (type is null)
            {
                notBuilt.Add(block.Path);
                continue;
            }

            checkedClasses++;
            var classTable = rt.DoString($"return {block.Path}")[0];
            if (classTable is null)
            {
                failures.Add($"{block.Path}: no class table");
                continue;
            }

            object? instance = type.IsAbstract || type.IsEnum || (type.IsAbstract && type.IsSealed) ? null : RuntimeHelpers.GetUninitializedObject(type);
            foreach (var entry in block.Entries)
            {
                var kind = block.Deviations.GetValueOrDefault(entry.Name, entry.Kind);
                if (!HasMember(type, entry))
                {
                    notBuilt.Add($"{block.Path}.{entry.Name}");
                    continue;
                }

                object? target = entry.IsStatic ? classTable : instance;
                if (target is null)
                {
                    failures.Add($"{block.Path}.{entry.Name}: no instance to probe an instance member with");
                    continue;
                }

                string name = kind == "constructor" ? "New" : entry.Name;
                bool isValue = kind.StartsWith("field", StringComparison.Ordinal) || kind.StartsWith("property", StringComparison.Ordinal);
                var r = rt.DoString(Probe, "=probe", target, name, isValue);
                var (luaType, readError, wrote, writeError) = ((string)r[0]!, r[1] as string, (bool)r[2]!, r[3] as string);
                var where = $"{block.Path}.{name} ({kind})";
                if (!isValue)
                {
                    if (luaType != "function")
                    {
                        failures.Add($"{where}: is {luaType} {readError}");
                    }

                    continue;
                }

                if (luaType == "function" || (readError != null && readError.Contains("has no member", StringComparison.Ordinal)))
                {
                    failures.Add($"{where}: not reachable as a value ({luaType} {readError})");
                }

                bool readOnly = kind.EndsWith("-r", StringComparison.Ordinal);
                bool refused = !wrote && writeError != null && (writeError.Contains("is read-only", StringComparison.Ordinal) || writeError.Contains("has no member", StringComparison.Ordinal));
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
                if (member is MethodBase { IsSpecialName: true } or ConstructorInfo or Type || member.Name == "value__"
                    || member.GetCustomAttribute<CompilerGeneratedAttribute>() != null || listed.Contains(member.Name) || inheritedListed.Contains(member.Name))
                {
                    continue;
                }

                bool isStatic = member switch
                {
                    FieldInfo f => f.IsStatic,
                    PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
                    MethodInfo m => m.IsStatic,
                    EventInfo e => e.AddMethod!.IsStatic,
                    _ => true,
                };
                object? target = isStatic ? classTable : instance;
                if (target is null)
                {
                    continue;
                }

                var r = rt.DoString(Probe, "=probe", target, member.Name, true);
                if ((string)r[0]! != "nil" || (bool)r[2]!)
                {
                    failures.Add($"{block.Path}.{member.Name}: not listed, yet reachable ({r[0]}, write {(bool)r[2]!})");
                }
            }
        }

        output.WriteLine($"checked {checkedClasses} classes; not built yet: {string.Join(", ", notBuilt)}");
        Assert.True(checkedClasses >= 15, $"only {checkedClasses} classes found");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
