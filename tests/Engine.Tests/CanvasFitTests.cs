using Gomoku.Engine;
using Gomoku.Engine.Rendering;

namespace Engine.Tests;

public sealed class CanvasFitTests
{
    [Theory]
    // window w, h, window point x, y → canvas point x, y (origin bottom-left)
    [InlineData(1280, 720, 0, 0, 0, 720)]
    [InlineData(1280, 720, 640, 360, 640, 360)]
    [InlineData(960, 540, 480, 270, 640, 360)] // the smallest window: three quarters
    [InlineData(1100, 800, 550, 507 - 90, 640, 340)] // taller window: bars above and below
    [InlineData(1920, 720, 320, 0, 0, 720)] // wider window: bars left and right
    [InlineData(1920, 720, 1600, 720, 1280, 0)]
    public void WindowPointsMapOntoTheLetterboxedCanvas(int w, int h, float x, float y, float cx, float cy)
    {
        Vector2 p = CanvasFit.For(w, h).ToCanvas(x, y);
        Assert.Equal(cx, p.x, 0);
        Assert.Equal(cy, p.y, 0);
    }
}
