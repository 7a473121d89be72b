using Quillmarsh.Host.update;

namespace Quillmarsh.Host.Tests.update;

public class UpdateProgressTests
{
    private const long MB = 1_048_576;

    [Theory]
    [InlineData(MB + 2 * MB + MB / 2, 4)] // 3.5 MB goes to the even neighbour
    [InlineData(2 * MB + MB / 2, 2)] // 2.5 MB too
    [InlineData(MB + MB / 2, 2)]
    [InlineData(MB / 2 - 1, 0)]
    [InlineData(0, 0)]
    public void QueryTotalIsWholeMegabytesRoundedToEven(long bytes, double expected)
    {
        Assert.Equal(expected, UpdateProgress.TotalMB(bytes));
    }

    [Fact]
    public void SecondOfThreeDownloadsReportsTheWorkedExample()
    {
        // 512 KB of the second file in 1 s, the first file of 1 MB done.
        Assert.Equal(1.5, UpdateProgress.DoneMB(512 * 1024, MB));
        Assert.Equal(512, UpdateProgress.SpeedKB(512 * 1024, 1.0));
    }

    [Theory]
    [InlineData(1000, 0, 0)]
    [InlineData(1536, 2.0, 1)] // 0.75 rounds to 1
    [InlineData(2560, 1.0, 2)] // 2.5 goes to the even neighbour
    [InlineData(3584, 1.0, 4)] // 3.5 too
    public void SpeedIsWholeKilobytesPerSecond(long received, double seconds, double expected)
    {
        Assert.Equal(expected, UpdateProgress.SpeedKB(received, seconds));
    }
}
