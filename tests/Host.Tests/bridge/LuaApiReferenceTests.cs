using System.Reflection;
using System.Text;
using System.Xml.Linq;
using Quillmarsh.Host.bridge;
using Quillmarsh.Lua;

namespace Quillmarsh.Host.Tests.bridge;

/// <summary>Writes the scripts' API reference (docs/lua-api.md) from the binding and the members' summaries, and fails while the file on disk differs.</summary>
/// <remarks>After changing the binding or a summary: <c>QUILLMARSH_WRITE_LUA_API=1 dotnet test tests/Host.Tests --filter LuaApiReference</c>.</remarks>
public sealed class LuaApiReferenceTests
{
    private static readonly Dictionary<string, string> s_summaries = LoadSummaries();

    private static string RepositoryFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmarsh.sln")))
            {
                return Path.Combine(dir.FullName, relative);
            }
        }

        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    private static Dictionary<string, string> LoadSummaries()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "Quillmarsh.*.xml"))
        {
            foreach (var member in XDocument.Load(file).Descendants("member"))
            {
                // A record's positional properties are described by the parameters of the type.
                var id = member.Attribute("name")!.Value;
                if (id.StartsWith("T:", StringComparison.Ordinal))
                {
                    foreach (var param in member.Elements("param"))
                    {
                        map.TryAdd("P:" + id[2..] + "." + param.Attribute("name")!.Value, param.Value.Trim());
                    }
                }

                var summary = member.Element("summary");
                if (summary is null)
                {
                    continue;
                }

                var text = string.Concat(summary.Nodes().Select(n => n is XElement e
                    ? (e.Attribute("cref")?.Value is { } cref ? cref[(cref.LastIndexOf('.') + 1)..] : e.Attribute("langword")?.Value ?? e.Attribute("name")?.Value ?? e.Value)
                    : n.ToString()));
                map[id] = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).Replace("|", "\\|", StringComparison.Ordinal);
            }
        }

        return map;
    }

    private static string XmlTypeName(Type t)
    {
        if (t.IsByRef)
        {
            return XmlTypeName(t.GetElementType()!) + "@";
        }

        if (t.IsArray)
        {
            return XmlTypeName(t.GetElementType()!) + "[]";
        }

        if (t.IsGenericParameter)
        {
            return "`" + t.GenericParameterPosition;
        }

        var name = (t.FullName ?? t.Name).Replace('+', '.');
        if (!t.IsGenericType)
        {
            return name;
        }

        var baseName = name[..name.IndexOf('`')];
        return baseName + "{" + string.Join(",", t.GetGenericArguments().Select(XmlTypeName)) + "}";
    }

    private static string? Summary(MemberInfo member)
    {
        var type = (member as Type ?? member.DeclaringType)!;
        var owner = (type.FullName ?? type.Name).Replace('+', '.');
        var id = member switch
        {
            Type => "T:" + owner,
            ConstructorInfo c => "M:" + owner + ".#ctor" + Parameters(c),
            MethodInfo m => "M:" + owner + "." + m.Name + Parameters(m),
            PropertyInfo => "P:" + owner + "." + member.Name,
            FieldInfo => "F:" + owner + "." + member.Name,
            _ => "",
        };
        return s_summaries.TryGetValue(id, out var text) ? text : null;

        static string Parameters(MethodBase m)
        {
            var ps = m.GetParameters();
            return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => XmlTypeName(p.ParameterType))) + ")";
        }
    }

    private static string LuaType(Type t)
    {
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u == typeof(void))
        {
            return "";
        }

        if (u == typeof(string))
        {
            return "string";
        }

        if (u == typeof(bool))
        {
            return "boolean";
        }

        if (u == typeof(int) || u == typeof(long) || u == typeof(short) || u == typeof(byte) || u == typeof(uint) || u == typeof(ushort) || u == typeof(sbyte) || u == typeof(ulong))
        {
            return "integer";
        }

        if (u == typeof(float) || u == typeof(double))
        {
            return "number";
        }

        if (u == typeof(LuaFunctionRef) || typeof(Delegate).IsAssignableFrom(u))
        {
            return "function";
        }

        if (u == typeof(LuaTableRef))
        {
            return "table";
        }

        if (u == typeof(object))
        {
            return "any";
        }

        if (u == typeof(byte[]))
        {
            return "bytes";
        }

        if (u.IsArray)
        {
            return LuaType(u.GetElementType()!) + "[]";
        }

        if (u.IsGenericType)
        {
            var name = u.Name[..u.Name.IndexOf('`')];
            return name + "<" + string.Join(", ", u.GetGenericArguments().Select(LuaType)) + ">";
        }

        return u.Name;
    }

    private static string Signature(LuaMemberDescription d, MemberInfo source)
    {
        var call = d.IsStatic ? d.ClassPath + "." : "obj:";
        switch (source)
        {
            case ConstructorInfo c:
                return $"{d.ClassPath}.New({Params(c)})";
            case MethodInfo m:
                var result = LuaType(m.ReturnType);
                return $"{call}{d.Name}({Params(m)})" + (result.Length > 0 ? " -> " + result : "");
            case PropertyInfo p:
                return (d.IsStatic ? d.ClassPath + "." : "obj.") + d.Name + ": " + LuaType(p.PropertyType);
            case FieldInfo f:
                return (d.IsStatic ? d.ClassPath + "." : "obj.") + d.Name + ": " + LuaType(f.FieldType);
            default:
                return d.Name;
        }

        static string Params(MethodBase m) => string.Join(", ", m.GetParameters().Select(p => LuaType(p.ParameterType) + " " + p.Name + (p.HasDefaultValue ? "?" : "")));
    }

    /// <summary>Writes the whole reference.</summary>
    public static string Generate(LuaBinding binding)
    {
        var members = binding.Describe();
        var sb = new StringBuilder();
        sb.AppendLine("# Lua API reference");
        sb.AppendLine();
        sb.AppendLine("Every class the scripts reach, with every member, its signature, its access and its one-line summary.");
        sb.AppendLine("Generated from the host's binding (`src/Host/bridge/LuaBinder*.cs`); do not edit by hand. After changing the");
        sb.AppendLine("binding or a summary, write it again with");
        sb.AppendLine();
        sb.AppendLine("    QUILLMARSH_WRITE_LUA_API=1 dotnet test tests/Host.Tests --filter LuaApiReference");
        sb.AppendLine();
        sb.AppendLine("Static members are reached on the class table (`Class.Member`), instance members on an object (`obj:Method()`,");
        sb.AppendLine("`obj.Field`); \"r\" is read-only, \"rw\" read-write. Reading or writing a member not listed is a script error. A");
        sb.AppendLine("function is accepted wherever a `function` parameter is shown; tables are accepted for lists, arrays and string maps.");
        sb.AppendLine("Besides the classes, the root table holds `IsNil(value)` and the callback constructors (`Action`, `Action_int`, ...).");
        sb.AppendLine("The Lua runtime's own utilities (`class`, `Event`, `Coroutine`, `Timer`, `FrameTimer`, `Json`) are written in Lua:");
        sb.AppendLine("see `src/Framework/Lua/Scripts/`.");
        sb.AppendLine();

        var classes = members.GroupBy(m => m.ClassPath).OrderBy(g => g.Key.Contains('.') ? 1 : 0).ThenBy(g => g.Key, StringComparer.Ordinal).ToList();
        sb.AppendLine("## Classes");
        sb.AppendLine();
        sb.AppendLine(string.Join(" · ", classes.Select(g => $"[{g.Key}](#{Anchor(g.Key)})")));
        sb.AppendLine();
        foreach (var group in classes)
        {
            var type = group.First().ClassType;
            sb.AppendLine($"### {group.Key}");
            sb.AppendLine();
            var kind = type.IsEnum ? "enum" : type.IsValueType ? "structure" : "class";
            sb.AppendLine($"C# {kind} `{type.FullName?.Replace('+', '.')}`. {Summary(type) ?? ""}".TrimEnd());
            sb.AppendLine();
            if (type.IsEnum)
            {
                sb.AppendLine("Members: " + string.Join(", ", Enum.GetNames(type).Select(n => $"`{n}`")) + "; `IntToEnum(n)`; a value's `:ToInt()`.");
                sb.AppendLine();
                continue;
            }

            sb.AppendLine("| member | signature | access | summary |");
            sb.AppendLine("|---|---|---|---|");
            foreach (var d in group.OrderBy(m => m.IsStatic ? 0 : 1).ThenBy(m => m.Kind).ThenBy(m => m.Name, StringComparer.Ordinal))
            {
                var access = d.Access switch
                {
                    LuaAccess.ReadOnly => "r",
                    LuaAccess.ReadWrite => "rw",
                    _ => "",
                };
                var scope = d.IsStatic ? "static " : "";
                var inherited = d.DeclaredBy != d.ClassPath ? $" (from {d.DeclaredBy})" : "";
                var sources = d.Sources.Count > 0 ? d.Sources : [];
                if (sources.Count == 0)
                {
                    sb.AppendLine($"| {scope}{Kind(d)} `{d.Name}` | `{d.Name}` | {access} | {inherited.Trim()} |");
                    continue;
                }

                foreach (var source in sources)
                {
                    var summary = Summary(source) ?? (source is ConstructorInfo ? "Makes an instance." : IsHostType(source.DeclaringType) ? "" : "(the platform's)");
                    sb.AppendLine($"| {scope}{Kind(d)} `{d.Name}` | `{Signature(d, source)}` | {access} | {summary}{inherited} |");
                }
            }

            sb.AppendLine();
        }

        return sb.ToString().Replace("\r\n", "\n", StringComparison.Ordinal);

        static string Kind(LuaMemberDescription d) => d.Kind.ToString().ToLowerInvariant();
        static string Anchor(string path) => path.ToLowerInvariant().Replace(".", "", StringComparison.Ordinal);
        static bool IsHostType(Type? t) => t?.Assembly.GetName().Name?.StartsWith("Quillmarsh", StringComparison.Ordinal) ?? false;
    }

    [Fact]
    public void TheReferenceOnDiskIsTheOneTheBindingGives()
    {
        var path = RepositoryFile(Path.Combine("docs", "lua-api.md"));
        var fresh = Generate(LuaBridge.Binding);
        if (Environment.GetEnvironmentVariable("QUILLMARSH_WRITE_LUA_API") == "1")
        {
            File.WriteAllText(path, fresh);
        }

        Assert.True(File.Exists(path), "docs/lua-api.md is missing: write it with QUILLMARSH_WRITE_LUA_API=1 dotnet test tests/Host.Tests --filter LuaApiReference");
        var onDisk = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);
        var firstDifference = Enumerable.Range(0, Math.Min(onDisk.Length, fresh.Length)).FirstOrDefault(i => onDisk[i] != fresh[i], Math.Min(onDisk.Length, fresh.Length));
        var line = fresh[..Math.Min(firstDifference, fresh.Length)].Count(c => c == '\n') + 1;
        Assert.True(onDisk == fresh, $"docs/lua-api.md is stale from line {line} on: write it again with QUILLMARSH_WRITE_LUA_API=1 dotnet test tests/Host.Tests --filter LuaApiReference");
    }

    [Fact]
    public void EveryHostMemberOfTheReferenceHasItsSummary()
    {
        var missing = LuaBridge.Binding.Describe()
            .Where(d => d.ClassType.Assembly.GetName().Name is "Quillmarsh.Host" or "Quillmarsh.Framework" && !d.ClassType.IsEnum)
            .SelectMany(d => d.Sources.Where(s => s is not ConstructorInfo { IsStatic: false } c || c.GetParameters().Length > 0).Select(s => (d, s)))
            .Where(p => Summary(p.s) is null)
            .Select(p => $"{p.d.ClassPath}.{p.d.Name}")
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "no summary: " + string.Join(", ", missing));
    }
}
