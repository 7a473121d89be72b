namespace Quillmarsh.Host.bridge;

/// <summary>The kinds of value a scene variable holds; references live in <c>objData</c>, plain values as text in <c>valData</c>.</summary>
public enum XMonoVariableType
{
    /// <summary>A reference to a scene object.</summary>
    SceneObject = 0,

    /// <summary>A reference to a component.</summary>
    Component = 1,

    /// <summary>One byte: 1 for true, 0 for false.</summary>
    Bool = 2,

    /// <summary>A 32-bit signed integer, little-endian.</summary>
    Int = 3,

    /// <summary>A single-precision float, little-endian.</summary>
    Float = 4,

    /// <summary>The text itself, not encoded.</summary>
    String = 5,

    /// <summary>Red, green, blue and alpha as four singles.</summary>
    Color = 6,

    /// <summary>x and y as two singles.</summary>
    Vector2 = 7,

    /// <summary>x, y and z as three singles.</summary>
    Vector3 = 8,

    /// <summary>x, y, z and w as four singles.</summary>
    Vector4 = 9,
}
