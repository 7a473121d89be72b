using Quillmarsh.App.Scenes;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.App.Tests.StartUp;

/// <summary>The opening: a flight through the stars that ends on the product's logo.</summary>
[Collection(HostStateCollection.Name)]
public sealed class OpeningTests
{
    [Fact]
    public void TheOpeningEndsOnTheLogoItsFirstFrameIsOpenSpace()
    {
        var frames = StartUpArt.OpeningVideo;
        var first = (Texture2D)frames[0];
        var last = (Texture2D)frames[^1];
        // The planet's middle lies at the middle of the picture: lilac (#7C6CF0 lit, #3A2F9E in shade).
        static bool Lilac(Quillmarsh.Engine.Color32 c) => c.B > 150 && c.B > c.R + 60 && c.R > c.G;
        static int LilacAround(Texture2D t) =>
            Enumerable.Range(-30, 60).SelectMany(dx => Enumerable.Range(-30, 60).Select(dy => t.GetPixel(t.Width / 2 + dx, t.Height / 2 + dy))).Count(Lilac);
        Assert.True(LilacAround(last) > 2500, $"no planet of the logo at the end: {LilacAround(last)} lilac pixels of 3600");
        Assert.True(LilacAround(first) < 100, $"the logo is there from the first frame: {LilacAround(first)} lilac pixels");

    }
}
