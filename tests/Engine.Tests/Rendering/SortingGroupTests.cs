using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.Engine.Tests.Rendering;

public sealed class SortingGroupTests
{
    [Fact]
    public void AGroupSortsAsOneUnitAndItsPartsByTheirOwnOrder()
    {
        using var f = new RenderFixture();
        var near = f.Harness.Create("near item");
        near.Transform.Position = new Vector3(0, 0, -1);
        near.AddComponent<SortingGroup>();
        var far = f.Harness.Create("far item");
        far.Transform.Position = new Vector3(0, 0, 1);
        far.AddComponent<SortingGroup>();

        var nearBase = f.Square(Color.Red, new Vector3(0, 0, -1));
        nearBase.Transform.SetParent(near.Transform);
        nearBase.SortingOrder = 0;
        var nearTop = f.Square(new Color(1, 1, 0), new Vector3(0.5f, 0, -1), size: 2);
        nearTop.Transform.SetParent(near.Transform);
        nearTop.SortingOrder = 1;
        // The far item's part has a high order of its own: inside a group it does not count outside.
        var farPart = f.Square(Color.Blue, new Vector3(-1, 0, 1));
        farPart.Transform.SetParent(far.Transform);
        farPart.SortingOrder = 5;

        // At the centre all three overlap: the near item's top part wins.
        Assert.Equal(new Color32(255, 255, 0, 255), f.PixelAfterFrame(55, 50));
        // Where only the near base and the far part overlap, the near item is in front.
        Assert.Equal(new Color32(255, 0, 0, 255), f.Pixel(35, 50));

        // Without groups the far part's order beats both.
        near.GetComponent<SortingGroup>()!.Enabled = false;
        far.GetComponent<SortingGroup>()!.Enabled = false;
        Assert.Equal(new Color32(0, 0, 255, 255), f.PixelAfterFrame(45, 50));
    }

    [Fact]
    public void GroupOrderBeatsGroupDistance()
    {
        using var f = new RenderFixture();
        var back = f.Harness.Create("back");
        back.Transform.Position = new Vector3(0, 0, 5);
        back.AddComponent<SortingGroup>().SortingOrder = 1;
        var part = f.Square(Color.Green, new Vector3(0, 0, 5));
        part.Transform.SetParent(back.Transform);
        f.Square(Color.Red, new Vector3(0, 0, -5)).SortingOrder = 0;

        Assert.Equal(new Color32(0, 255, 0, 255), f.PixelAfterFrame(50, 50));
    }
}
