using ThreeTapes.Desktop.Window;

namespace ThreeTapes.Desktop.Tests.Window;

public class WindowFitTests
{
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]  // room to spare: the reference size
    [InlineData(1600, 900, 1280, 720)]   // 90 % is 1440x810: still fits
    [InlineData(1366, 768, 1216, 684)]   // 90 % of the height (691) limits it
    [InlineData(1280, 1024, 1152, 648)]  // 90 % of the width (1152) limits it
    [InlineData(1024, 600, 912, 513)]   // 921.6 wide at most: 57 steps of 16x9
    [InlineData(0, 0, 1280, 720)]        // the monitor could not be asked
    [InlineData(2560, 1440, 1696, 954)]  // a large screen: two thirds (1706x960) in whole 16:9 steps
    [InlineData(3840, 2160, 2560, 1440)] // not a ninth of a 4K screen
    [InlineData(5120, 1440, 1696, 954)]  // an ultra-wide screen: its height limits it
    public void OpensAtTheReferenceSizeTheLargest169Inside90PercentOrTwoThirdsOfALargeScreen(int monitorWidth, int monitorHeight, int width, int height)
    {
        Assert.Equal((width, height), WindowFit.For(monitorWidth, monitorHeight));
        Assert.Equal(width * 9, height * 16);
    }

    [Theory]
    [InlineData(1600, 900, 1920, 1080, true)]
    [InlineData(2560, 1440, 1920, 1080, false)] // saved on a larger monitor
    [InlineData(200, 100, 1920, 1080, false)]   // below the smallest window
    [InlineData(1600, 900, 0, 0, true)]         // the monitor could not be asked: trust the saved size
    public void ASavedSizeIsUsedOnlyWhenItFitsTheMonitor(int width, int height, int monitorWidth, int monitorHeight, bool fits) =>
        Assert.Equal(fits, WindowFit.Fits(width, height, monitorWidth, monitorHeight));
}
