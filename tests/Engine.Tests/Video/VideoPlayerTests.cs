/*
 * Checks which picture a video player puts on the renderer of its own object as frames pass, and
 * how a clip is built from a folder. The player tests give each picture its own texture, so
 * comparing references tells exactly which one is shown. Nothing calls a play method: setting the
 * clip before the first step is enough to start it.
 */
using Quillmarsh.Engine.Rendering;
using Quillmarsh.Engine.Testing;
using Quillmarsh.Engine.Video;

namespace Quillmarsh.Engine.Tests.Video;

public sealed class VideoPlayerTests
{
    [Fact]
    public void PlaysItsFramesThroughTheRendererAndRaisesTheEndOnce()
    {
        using var h = new EngineHarness();
        var frames = Enumerable.Range(0, 6).Select(i => (Texture)new Texture2D(2, 2, "f" + i)).ToArray();
        var go = h.Create("Video");
        var renderer = go.AddComponent<MeshRenderer>();
        var player = go.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip(frames, 30);
        var ends = new List<int>();
        player.LoopPointReached += p => ends.Add(h.Engine.Time.FrameCount);
        h.Step();
        Assert.Same(frames[0], renderer.Texture);
        // The clock runs from the first picture's frame: five frames of 1/60 s later it is 2.5 frames in.
        h.Step(5);
        Assert.Same(frames[2], renderer.Texture);
        h.Step(30);
        Assert.Single(ends);
        // Six pictures at 30 per second last 0.2 s, or twelve frames of 1/60 s. Counted from the
        // first picture in frame 1, the end falls near frame 13.
        Assert.InRange(ends[0], 12, 14);
        Assert.False(player.IsPlaying);
        Assert.Same(frames[5], renderer.Texture);
    }

    [Fact]
    public void ASlowFirstFrameDoesNotEatTheStartOfTheVideo()
    {
        using var h = new EngineHarness();
        var frames = Enumerable.Range(0, 24).Select(i => (Texture)new Texture2D(2, 2, "f" + i)).ToArray();
        var go = h.Create("Video");
        var renderer = go.AddComponent<MeshRenderer>();
        var player = go.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip(frames, 24);
        // The frame that builds the scene takes 0.3 s (the most one frame counts); the video still starts at its first picture.
        h.Step(0.3f);
        Assert.Same(frames[0], renderer.Texture);
        Assert.Equal(0f, player.Time);
        // Half a picture's time is added first, so the following step lands at 1.5 pictures, away
        // from a boundary where rounding could decide.
        h.Step(1f / 48);
        Assert.Same(frames[0], renderer.Texture);
        h.Step(1f / 24);
        Assert.Same(frames[1], renderer.Texture);
    }

    [Fact]
    public void FolderOfPicturesBecomesAClipInNameOrder()
    {
        var folder = Directory.CreateTempSubdirectory("qm-video-").FullName;
        try
        {
            // The second name is written first and each file has its own shade, so the order found
            // must come from the names and not from the writing.
            foreach (var (name, shade) in new[] { ("0002.png", (byte)200), ("0001.png", (byte)100) })
            {
                File.WriteAllBytes(Path.Combine(folder, name), PngCodec.Encode(new byte[] { shade, shade, shade, 255 }, 1, 1));
            }
            var clip = VideoClip.FromFolder(folder, 12)!;
            Assert.Equal(2, clip.Frames.Count);
            Assert.Equal(100, ((Texture2D)clip.Frames[0]).GetPixel(0, 0).R);
            Assert.Null(VideoClip.FromFolder(Path.Combine(folder, "none"), 12));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
