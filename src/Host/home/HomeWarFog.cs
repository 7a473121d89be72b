using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Scene;

namespace Quillmarsh.Host.home;

/// <summary>Packs the lights that clear the home's fog into a one-row mask texture for the fog sprite's material.</summary>
/// <remarks>
/// The lights are the grandchildren of the fog object, so they can be grouped under intermediate
/// nodes and switched by activating them. Each light is one pixel: red and green its local
/// position as (v + 0.04) / 0.08, blue and alpha its local scale x and z times 0.01.
/// </remarks>
public class HomeWarFog : Component
{
    /// <summary>The material property holding the mask texture.</summary>
    public const string MaskTexProperty = "_MaskTex";

    /// <summary>The material property holding the number of lights written.</summary>
    public const string MaskNumProperty = "_MaskNum";

    /// <summary>The material property holding the mask's width.</summary>
    public const string MaskMaxProperty = "_MaskMax";

    /// <summary>The most light sources the fog clears at once.</summary>
    public int maxCount = 128;
    /// <summary>Holds the texture.</summary>
    public Texture2D? texture;

    /// <summary>Lists the lights: each child's children, in order.</summary>
    public List<Transform> GetLights()
    {
        var lights = new List<Transform>();
        foreach (var group in Transform.Children)
        {
            lights.AddRange(group.Children);
        }

        return lights;
    }

    /// <summary>Writes the active lights into the mask and hands it with its counts to the sprite's shared material.</summary>
    public void UpdateData()
    {
        var material = SceneObject.GetComponent<SpriteRenderer>()?.SharedMaterial;
        if (texture is null || texture == null)
        {
            texture = new Texture2D(maxCount, 1, "fog mask") { Filter = FilterMode.Point };
        }

        var lights = GetLights();
        int written = 0;
        for (int index = 0; index < lights.Count && index < maxCount; index++)
        {
            var light = lights[index];
            if (!light.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            // The position in the fog object's own space, whatever groups the light sits under.
            var p = Transform.InverseTransformPoint(light.Position);
            var s = light.LocalScale;
            texture.SetPixel(written, 0, (Color32)new Color(
                Math.Clamp((p.X + 0.04f) / 0.08f, 0f, 1f),
                Math.Clamp((p.Y + 0.04f) / 0.08f, 0f, 1f),
                Math.Clamp(s.X * 0.01f, 0f, 1f),
                Math.Clamp(s.Z * 0.01f, 0f, 1f)));
            written++;
        }

        texture.Apply();
        if (material is not null && material != null)
        {
            material.SetInt(MaskNumProperty, written);
            material.SetInt(MaskMaxProperty, maxCount);
            material.SetTexture(MaskTexProperty, texture);
        }
    }
}
