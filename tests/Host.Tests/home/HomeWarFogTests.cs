/*
 * Tests the fog that hands its lights to a shader through a texture of 128 by 1 pixels, one pixel
 * for each light. Lights are the grandchildren of the fog node, gathered in group nodes.
 * UpdateData encodes them and sets the count, the limit and the texture on the material of the
 * node's renderer, where the tests read them back.
 */
using System.Numerics;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Host.home;

namespace Quillmarsh.Host.Tests.home;

public class HomeWarFogTests
{
    private static (HomeWarFog Fog, Material Material) MakeFog(HomeFixture f)
    {
        var node = f.Node("fog");
        var renderer = node.AddComponent<SpriteRenderer>();
        var material = new Material();
        // The material is in place before the fog component joins the node, and it is returned so
        // that the tests can read what the fog wrote.
        renderer.SharedMaterial = material;
        return (node.AddComponent<HomeWarFog>(), material);
    }

    [Fact]
    public void WithoutLightsNothingIsWritten()
    {
        using var f = new HomeFixture();
        var (fog, material) = MakeFog(f);
        // A group is not a light itself, so the count stays 0. The limit and the texture are set
        // on the material even so.
        f.Node("empty group", fog.SceneObject);
        fog.UpdateData();
        Assert.Equal(0, material.GetInt(HomeWarFog.MaskNumProperty));
        Assert.Equal(128, material.GetInt(HomeWarFog.MaskMaxProperty));
        Assert.Same(fog.texture, material.GetTexture(HomeWarFog.MaskTexProperty));
        Assert.Equal((128, 1), (fog.texture!.Width, fog.texture.Height));
    }

    [Fact]
    public void OnlyTheFirstMaxCountLightsCountAndInactiveOnesLeaveNoGap()
    {
        using var f = new HomeFixture();
        var (fog, material) = MakeFog(f);
        var groupA = f.Node("a", fog.SceneObject);
        var groupB = f.Node("b", fog.SceneObject);
        var lights = new List<Quillmarsh.Engine.Scene.SceneObject>();
        for (int i = 0; i < 130; i++)
        {
            lights.Add(f.Node("light" + i, i < 70 ? groupA : groupB));
        }

        // The limit is applied before inactive lights are dropped. Of the first 128 lights these
        // three are off, which leaves 125; the last two of the 130 do not fill the places.
        lights[3].SetActive(false);
        lights[50].SetActive(false);
        lights[100].SetActive(false);
        // The marker light sits right after the first hole, so it must land in pixel 3 (a unit
        // scale gives 0.01 in blue and alpha, which is 3 of 255).
        lights[4].Transform.LocalPosition = new Vector3(0.04f, -0.04f, 0f);

        fog.UpdateData();

        Assert.Equal(125, material.GetInt(HomeWarFog.MaskNumProperty));
        Assert.Equal(new Color32(255, 0, 3, 3), fog.texture!.GetPixel(3, 0));
    }

    [Fact]
    public void ChannelsEncodePositionAndScale()
    {
        using var f = new HomeFixture();
        var (fog, _) = MakeFog(f);
        var group = f.Node("g", fog.SceneObject);
        var origin = f.Node("origin", group);
        origin.Transform.LocalScale = new Vector3(50f, 1f, 100f);
        var far = f.Node("far", group, new Vector3(5f, -5f, 0f));
        // Blue holds the x scale and alpha the z scale, each divided by 100 and kept between 0 and
        // 1. So 50 gives a half, 500 stops at 255 and -3 at 0. Red and green hold the position,
        // with a half at the origin and far points stopping at the ends.
        far.Transform.LocalScale = new Vector3(500f, 1f, -3f);

        fog.UpdateData();

        // Half of 255 rounds to 128 in the engine's conversion.
        var atOrigin = fog.texture!.GetPixel(0, 0);
        Assert.Equal((Color32)new Color(0.5f, 0.5f, 0.5f, 1f), atOrigin);
        Assert.Equal(new Color32(255, 0, 255, 0), fog.texture.GetPixel(1, 0));
    }
}
