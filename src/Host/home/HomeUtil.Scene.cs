using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;
using Quillmarsh.UI.Events;

namespace Quillmarsh.Host.home;

public static partial class HomeUtil
{
    /// <summary>Returns the screen area of an item in its own local space: its box collider, else the union of its sprites and its origin.</summary>
    /// <remarks>The box collider is a pick rectangle (<see cref="UICollider"/>) that does not follow a widget.</remarks>
    public static HomeRenderRect CalcRenderRect(SceneObject go)
    {
        if (go.GetComponent<UICollider>() is { AutoFit: false } box)
        {
            // The transform's own position taken into its local space is the origin.
            return new HomeRenderRect(
                box.Center.X - box.Size.X * 0.5f,
                box.Center.X + box.Size.X * 0.5f,
                box.Center.Y - box.Size.Y * 0.5f,
                box.Center.Y + box.Size.Y * 0.5f);
        }

        return SpriteArea(go.Transform, go.Transform.LossyScale.X);
    }

    /// <summary>Widens (0, 0, 0, 0) to every active sprite drawn at or below a node, in the node's local space times a scale.</summary>
    internal static HomeRenderRect SpriteArea(Transform root, float scale)
    {
        float minX = 0f, maxX = 0f, minY = 0f, maxY = 0f;
        foreach (var renderer in root.SceneObject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!renderer.Enabled || renderer.Sprite is not { } sprite || sprite == null)
            {
                continue;
            }

            var local = root.InverseTransformPoint(renderer.Transform.Position);
            var q = new Vector2(local.X, local.Y) * scale;
            var half = renderer.Size * MathF.Abs(renderer.Transform.LossyScale.X) * 0.5f;
            minX = MathF.Min(minX, q.X - half.X);
            maxX = MathF.Max(maxX, q.X + half.X);
            minY = MathF.Min(minY, q.Y - half.Y);
            maxY = MathF.Max(maxY, q.Y + half.Y);
        }

        return new HomeRenderRect(minX, maxX, minY, maxY);
    }

    /// <summary>Finds the first node of a name in a subtree, depth first and pre-order; null when there is none.</summary>
    public static Transform? FindNode(Transform? node, string nodeName)
    {
        if (node is null || node == null)
        {
            return null;
        }

        if (string.Equals(node.Name, nodeName, StringComparison.Ordinal))
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            var found = FindNode(child, nodeName);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
