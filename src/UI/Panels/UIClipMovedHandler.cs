namespace Quillmarsh.UI.Panels;

/// <summary>Runs when a panel's clipping region moved, as on every step of a scroll.</summary>
public delegate void UIClipMovedHandler(UIPanel panel);
