using Quillmarsh.Engine;

namespace Quillmarsh.Host.bridge;

/// <summary>One named, typed scene variable as the authors set it on a scene object.</summary>
public sealed class XMonoVariable
{
    /// <summary>The name scripts and injected fields know the value by.</summary>
    public string name = "";

    /// <summary>The kind of value.</summary>
    public XMonoVariableType type;

    /// <summary>The referenced scene object or component, for the two reference kinds.</summary>
    public EngineObject? objData;

    /// <summary>The plain value: Base64 of its little-endian bytes, or the text itself for a string.</summary>
    public string valData = "";

    /// <summary>Gets the value: the reference, the decoded plain value, or the text; an unknown kind is an error.</summary>
    public object? GetValue() => type switch
    {
        XMonoVariableType.SceneObject or XMonoVariableType.Component => objData,
        XMonoVariableType.Bool => XMonoVariableUtility.ToBool(valData),
        XMonoVariableType.Int => XMonoVariableUtility.ToInt32(valData),
        XMonoVariableType.Float => XMonoVariableUtility.ToSingle(valData),
        XMonoVariableType.String => valData,
        XMonoVariableType.Color => XMonoVariableUtility.ToColor(valData),
        XMonoVariableType.Vector2 => XMonoVariableUtility.ToVector2(valData),
        XMonoVariableType.Vector3 => XMonoVariableUtility.ToVector3(valData),
        XMonoVariableType.Vector4 => XMonoVariableUtility.ToVector4(valData),
        _ => throw new NotSupportedException($"the scene variable '{name}' has the unsupported type {(int)type}"),
    };
}
