using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Host.home;

/// <summary>Draws the debug overlay of the home's grids: lines and grid-point markers in world units.</summary>
public interface IHomeGizmoDrawer
{
    /// <summary>Draws a line between two world points.</summary>
    void DrawLine(Vector2 from, Vector2 to, Color color);

    /// <summary>Draws a small round marker at a world point.</summary>
    void DrawMarker(Vector2 center, float radius, Color color);
}
