namespace Quillmarsh.UI.Widgets;

/// <summary>Runs after a widget filled its geometry; bufferOffset is the vertex count before the fill.</summary>
public delegate void UIPostFillCallback(UIWidget widget, int bufferOffset, List<Vector3> verts, List<Vector2> uvs, List<Color> cols);
