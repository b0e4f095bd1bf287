/*
 * Runs the package builder on small asset trees and checks its counts, its output files and its
 * error texts. The sound tree is built twice and the result is then opened through the engine's
 * own loader, so builder and loader are tested against each other. The broken tree must give
 * problems in the result and no package.
 */
using Gomoku.AssetBuild;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Engine.Tests;

public sealed class AssetBuildTests : WorldFixture
{
    private readonly PackageFiles _files = new();

    public override void Dispose()
    {
        base.Dispose();
        _files.Dispose();
    }

    [Fact]
    public void EveryFolderBecomesAPackageTheEngineCanOpenAndUnchangedFoldersAreSkipped()
    {
        string assets = Path.Combine(_files.Folder, "Assets");
        string output = Path.Combine(_files.Folder, "GameRes");
        Directory.CreateDirectory(Path.Combine(assets, "WzqUi", "sub"));
        Directory.CreateDirectory(Path.Combine(assets, "Fonts"));
        File.WriteAllText(Path.Combine(assets, "WzqUi", "Panel.json"), """{"name": "Panel", "rect": {}, "components": [{"type": "Image", "sprite": "btn"}]}""");
        // The picture lies in a subfolder while the prefab names it just "btn", so the 120 by 40
        // size checked at the end shows that the reference was resolved across folders.
        File.WriteAllBytes(Path.Combine(assets, "WzqUi", "sub", "btn.png"), PackageFiles.PngHeader(120, 40));
        File.WriteAllText(Path.Combine(assets, "Fonts", "x.ttf"), "font");

        PackageBuildResult first = PackageBuilder.BuildAll(assets, output);
        PackageBuildResult second = PackageBuilder.BuildAll(assets, output);

        // There are two source folders but one package: Fonts, holding only a font, is neither
        // built nor counted.
        Assert.Equal((1, 0), (first.Built, first.UpToDate));
        Assert.Equal((0, 1), (second.Built, second.UpToDate));
        // The package name is the folder name in lower case.
        Assert.Equal(new[] { "wzqui" }, Directory.GetFiles(output).Select(Path.GetFileName));
        AssetBundle bundle = AssetBundle.LoadFromFile(Path.Combine(output, "wzqui"))!;
        GameObject panel = bundle.LoadAsset<GameObject>("Panel")!;
        Assert.Equal(new Vector2(120f, 40f), panel.GetComponent<Image>()!.sprite!.rect.size);
    }

    [Fact]
    public void BrokenPrefabOrPictureIsReportedAsABuildErrorAndItsPackageIsNotWritten()
    {
        string assets = Path.Combine(_files.Folder, "Assets");
        string output = Path.Combine(_files.Folder, "GameRes");
        Directory.CreateDirectory(Path.Combine(assets, "chess"));
        File.WriteAllText(Path.Combine(assets, "chess", "Bad.json"), "{\"name\": ");
        File.WriteAllText(Path.Combine(assets, "chess", "fake.png"), "not a picture");

        PackageBuildResult result = PackageBuilder.BuildAll(assets, output);

        // Each file is broken in its own way, so both errors arrive only if the build goes on
        // after the first.
        Assert.Equal(2, result.Problems.Count);
        Assert.Contains(result.Problems, static p => p.Contains("Bad.json", StringComparison.Ordinal) && p.Contains("error AB001", StringComparison.Ordinal));
        Assert.Contains(result.Problems, static p => p.Contains("fake.png", StringComparison.Ordinal) && p.Contains("error AB002", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(output, "chess")));
    }
}
