namespace Gomoku.Engine;

/// <summary>
/// A TrueType font. Text widgets without a font of their own use <see cref="Default"/>, the
/// bundled Chinese and Latin font.
/// </summary>
public sealed class Font : Object
{
    private static Font? s_default;

    internal Font(string name, byte[] data)
    {
        this.name = name;
        Data = data;
    }

    internal byte[] Data { get; }

    internal object? NativeHandle { get; set; }

    public static Font? Default
    {
        get
        {
            if (s_default is null)
            {
                string? path = FindBundledFont();
                if (path is not null)
                {
                    s_default = new Font(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
                }
            }

            return s_default;
        }
    }

    internal static string? FindBundledFont()
    {
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf"),
            Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "wqy-microhei.ttf"),
            Path.Combine(Application.dataPath, "Fonts", "wqy-microhei.ttf"),
        ];
        return candidates.FirstOrDefault(File.Exists);
    }
}
