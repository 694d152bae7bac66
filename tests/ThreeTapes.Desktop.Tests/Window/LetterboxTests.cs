using ThreeTapes.Desktop.Window;

namespace ThreeTapes.Desktop.Tests.Window;

public class LetterboxTests
{
    [Theory]
    [InlineData(1280, 720, 1.0, 0, 0)]
    [InlineData(1920, 1080, 1.5, 0, 0)]
    [InlineData(1000, 1000, 0.78125, 0, 218)]   // bars above and below
    [InlineData(2000, 720, 1.0, 360, 0)]       // bars at the sides
    [InlineData(641, 360, 0.5, 0, 0)]          // an odd pixel left over goes to a bar, floored
    public void FitsTheReferencePictureAndCentresIt(int width, int height, double scale, int offsetX, int offsetY)
    {
        var box = Letterbox.For(width, height);
        Assert.Equal(scale, box.Scale, 5);
        Assert.Equal(offsetX, box.OffsetX);
        Assert.Equal(offsetY, box.OffsetY);
        Assert.True(box.Width <= width && box.Height <= height);
    }

    [Fact]
    public void WindowPixelsMapBackToReferenceCoordinates()
    {
        var box = Letterbox.For(1000, 1000);
        var (x, y) = box.ToReference(500, 218 + 360 * 0.78125f);
        Assert.Equal(640, x, 2);
        Assert.Equal(360, y, 2);
        // A point on the bar above the picture lies outside the reference space.
        Assert.True(box.ToReference(500, 100).Y < 0);
        var (wx, wy) = box.ToWindow(1280, 720);
        Assert.Equal((1000f, 218f + 562.5f), (wx, wy));
    }

    [Theory]
    [InlineData(1280, 720, "")]
    [InlineData(2000, 720, "0,0,360,720 1640,0,360,720")]      // the sides
    [InlineData(1000, 1000, "0,0,1000,218 0,780,1000,220")]    // above and below; the half pixel goes to the picture's edge
    [InlineData(641, 360, "640,0,1,360")]                      // the odd pixel left over
    public void TheBarsAreTwoPlainFillsThatMeetThePicture(int width, int height, string bars)
    {
        var box = Letterbox.For(width, height);
        Assert.Equal(bars, string.Join(" ", box.Bars(width, height).Select(b => $"{b.X},{b.Y},{b.Width},{b.Height}")));
        // Bars and picture cover the window exactly once.
        var picture = box.PictureRect(width, height);
        Assert.Equal(width * (double)height, picture.Width * picture.Height + box.Bars(width, height).Sum(b => b.Width * (double)b.Height));
    }

    [Fact]
    public void AMinimisedWindowDoesNotDivideByZero()
    {
        var box = Letterbox.For(0, 0);
        Assert.Equal(1, box.Scale);
    }
}
