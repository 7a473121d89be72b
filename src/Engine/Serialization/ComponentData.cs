using System.Text.Json.Nodes;

namespace Quillmarsh.Engine.Serialization;

/// <summary>The saved state of one component: its registered type name, its enabled flag and its fields.</summary>
public sealed class ComponentData
{
    /// <summary>The component type's name in the <see cref="ComponentTypes"/> registry.</summary>
    public string Type { get; set; } = "";

    /// <summary>The component's enabled flag.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The saved fields by name; references inside the tree are <c>{"$object": n}</c>, <c>{"$transform": n}</c> or <c>{"$component": [n, i]}</c>, outside it <c>{"$external": key}</c>.</summary>
    public JsonObject Fields { get; set; } = new();
}
