namespace Gomoku.Engine;

/// <summary>The canvas the game draws on: 1280 × 720 virtual pixels, whatever the window's size.</summary>
public static class Screen
{
    public static int width => 1280;

    public static int height => 720;

    public static float dpi => 96f;
}
