using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.bridge;

/// <summary>Holds a scene object's scene variables, so panel templates can name their widgets and settings for the scripts.</summary>
public class XMonoVariables : Component
{
    /// <summary>The variables in the order the authors set them.</summary>
    public List<XMonoVariable> variables = [];

    private Dictionary<string, XMonoVariable> m_dicVariables = new(StringComparer.Ordinal);

    /// <summary>Gets the value of the variable of that name; null when there is none.</summary>
    public object? GetValue(string name) =>
        name is not null && m_dicVariables.TryGetValue(name, out var entry) ? entry.GetValue() : null;

    /// <summary>Does nothing while the game runs; authoring tools record the referenced objects' paths here.</summary>
    public void RecordNodePath()
    {
    }

    /// <inheritdoc />
    protected override void OnWake()
    {
        base.OnWake();
        m_dicVariables = new Dictionary<string, XMonoVariable>(StringComparer.Ordinal);
        foreach (var entry in variables)
        {
            // The first entry of a name wins; a later one is an authoring slip the editor already flags.
            if (entry?.name is { } name && !m_dicVariables.ContainsKey(name))
            {
                m_dicVariables[name] = entry;
            }
        }
    }
}
