/*
 * Checks that BuiltInSettings.Load falls back to a default key when the file is missing or
 * unusable, and that a file's own value wins. Each test instance works in its own GUID-named temp
 * folder, deleted afterwards.
 */
using Gomoku.Client;

namespace Client.Tests;

public sealed class ShellSettingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "gomoku-shell-settings-" + Guid.NewGuid().ToString("N"));

    public ShellSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{}")]
    public void AMissingOrBrokenSettingsFileKeepsTheDefaultKey(string? content)
    {
        string path = Path.Combine(_folder, BuiltInSettings.FileName);
        if (content is not null)
        {
            File.WriteAllText(path, content);
        }

        Assert.Equal("70389016427738105593061174829027", BuiltInSettings.Load(path).DataCipherKey);
    }

    [Fact]
    public void TheShippedFileHoldsTheKeyAndAFileCanChangeIt()
    {
        Assert.Equal("70389016427738105593061174829027", BuiltInSettings.Load(Path.Combine(AppContext.BaseDirectory, BuiltInSettings.FileName)).DataCipherKey);

        string path = Path.Combine(_folder, BuiltInSettings.FileName);
        // The text holds a trailing comma and a comment, so Load must accept both.
        File.WriteAllText(path, "{\"DataCipherKey\": \"0123456789abcdef0123456789abcdef\", // a comment\n}");
        Assert.Equal("0123456789abcdef0123456789abcdef", BuiltInSettings.Load(path).DataCipherKey);
    }
}
