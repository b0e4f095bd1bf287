/*
 * Packs each asset folder into one zip file and deletes packages that no longer have a folder.
 * BuildAll takes the folders in turn: SourceFiles lists the content, Check looks for broken files,
 * IsUpToDate decides whether the package can stay, and Write replaces it. The same sorted file
 * list runs through all these steps, and EntryName supplies both the names written and the names
 * compared. A folder with problems is not built, but the others go on and its problem lines are
 * returned in the result.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Gomoku.AssetBuild;

/// <summary>
/// Turns asset folders into package files. A package is rebuilt only when a file of its folder
/// is newer than it, or the folder's file list changed; the zip entries carry a fixed time so
/// that the same sources give the same bytes.
/// </summary>
internal static class PackageBuilder
{
    /// <summary>
    /// Has to lie within the years a zip entry can hold, 1980 to 2107.
    /// </summary>
    private static readonly DateTimeOffset s_entryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Compared without regard to case. A skipped folder is not expected either, so an old package
    /// of that name is deleted.
    /// </summary>
    private static readonly HashSet<string> s_skippedFolders = new(StringComparer.OrdinalIgnoreCase) { "Fonts" };
    private static readonly JsonDocumentOptions s_json = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static PackageBuildResult BuildAll(string assetsDir, string outputDir)
    {
        var problems = new List<string>();
        int built = 0, upToDate = 0, removed = 0;
        Directory.CreateDirectory(outputDir);
        var expected = new HashSet<string>(StringComparer.Ordinal);
        foreach (string folder in Directory.EnumerateDirectories(assetsDir).OrderBy(static d => d, StringComparer.Ordinal))
        {
            string folderName = Path.GetFileName(folder);
            if (s_skippedFolders.Contains(folderName) || folderName.StartsWith('.'))
            {
                continue;
            }

            string packageName = folderName.ToLowerInvariant();
            // Added before the checks, so that a folder with problems keeps its previous package:
            // the cleanup below deletes names missing from this set.
            expected.Add(packageName);
            string target = Path.Combine(outputDir, packageName);
            List<string> files = SourceFiles(folder);
            // Runs before the date test, so a broken file is reported on every build and not only
            // on one that would rewrite the package.
            List<string> folderProblems = Check(folder, files);
            problems.AddRange(folderProblems);
            if (folderProblems.Count > 0)
            {
                continue;
            }

            if (IsUpToDate(folder, files, target))
            {
                upToDate++;
                continue;
            }

            Write(folder, files, target);
            built++;
        }

        foreach (string existing in Directory.EnumerateFiles(outputDir))
        {
            string name = Path.GetFileName(existing);
            // Files with an extension or a leading dot are left alone; an extensionless file with
            // no matching folder goes.
            if (!expected.Contains(name) && !name.StartsWith('.') && !Path.HasExtension(name))
            {
                File.Delete(existing);
                removed++;
            }
        }

        return new PackageBuildResult(built, upToDate, removed, problems);
    }

    /// <summary>
    /// The ordinal order fixes the order of the zip entries, and IsUpToDate compares against it.
    /// </summary>
    internal static List<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(static f => !Path.GetFileName(f).StartsWith('.'))
            .OrderBy(static f => f, StringComparer.Ordinal)
            .ToList();

    /// <summary>Problems in the form MSBuild reports as errors: broken prefab JSON, a picture that is not a PNG or JPEG.</summary>
    internal static List<string> Check(string folder, List<string> files)
    {
        var problems = new List<string>();
        foreach (string file in files)
        {
            string ext = Path.GetExtension(file).ToLowerInvariant();
            try
            {
                if (ext == ".json")
                {
                    using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), s_json);
                }
                else if (ext == ".png" && !StartsWith(file, [0x89, 0x50, 0x4E, 0x47]))
                {
                    problems.Add($"{file} : error AB002: not a PNG file");
                }
                else if (ext is ".jpg" or ".jpeg" && !StartsWith(file, [0xFF, 0xD8]))
                {
                    problems.Add($"{file} : error AB003: not a JPEG file");
                }
                else if (ext == ".wav" && !StartsWith(file, "RIFF"u8.ToArray()))
                {
                    problems.Add($"{file} : error AB004: not a WAV file");
                }
            }
            catch (JsonException ex)
            {
                problems.Add($"{file}({(ex.LineNumber ?? 0) + 1},{(ex.BytePositionInLine ?? 0) + 1}) : error AB001: {ex.Message}");
            }
        }

        return problems;
    }

    private static bool IsUpToDate(string folder, List<string> files, string target)
    {
        if (!File.Exists(target))
        {
            return false;
        }

        DateTime built = File.GetLastWriteTimeUtc(target);
        // The folder's own time changes when a file directly in it is added or removed; changes of
        // that kind deeper down show up in the name comparison below. Equal times count as up to
        // date.
        if (files.Any(f => File.GetLastWriteTimeUtc(f) > built) || Directory.GetLastWriteTimeUtc(folder) > built)
        {
            return false;
        }

        try
        {
            using ZipArchive zip = ZipFile.OpenRead(target);
            var inZip = zip.Entries.Select(static e => e.FullName).OrderBy(static n => n, StringComparer.Ordinal);
            return inZip.SequenceEqual(files.Select(f => EntryName(folder, f)));
        }
        catch (InvalidDataException)
        {
            // A target that is not a valid zip counts as stale and is rebuilt.
            return false;
        }
    }

    private static void Write(string folder, List<string> files, string target)
    {
        // Written beside the target, so that a run that breaks off leaves the old package whole.
        // The next run overwrites the leftover.
        string temp = target + ".tmp";
        using (FileStream fs = File.Create(temp))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (string file in files)
            {
                string ext = Path.GetExtension(file).ToLowerInvariant();
                // Compressed formats gain nothing from a second pass.
                CompressionLevel level = ext is ".png" or ".jpg" or ".jpeg" or ".ogg" ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                ZipArchiveEntry entry = zip.CreateEntry(EntryName(folder, file), level);
                // Must be set before Open: an entry being created refuses a new time once writing
                // has begun.
                entry.LastWriteTime = s_entryTime;
                using Stream s = entry.Open();
                using FileStream src = File.OpenRead(file);
                src.CopyTo(s);
            }
        }

        // Comes after the using blocks, because the zip's directory is written only when the
        // archive is disposed.
        File.Move(temp, target, overwrite: true);
    }

    private static string EntryName(string folder, string file) => Path.GetRelativePath(folder, file).Replace('\\', '/');

    private static bool StartsWith(string file, byte[] magic)
    {
        using FileStream fs = File.OpenRead(file);
        Span<byte> head = stackalloc byte[magic.Length];
        // A file shorter than the magic bytes gives a short count instead of an exception, so an
        // empty file is simply a mismatch.
        return fs.ReadAtLeast(head, magic.Length, throwOnEndOfStream: false) == magic.Length && head.SequenceEqual(magic);
    }
}
