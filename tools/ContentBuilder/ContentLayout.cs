using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder;

/// <summary>
/// The two content trees the host meets: the packaged content that ships beside the program and
/// the newer server copy that the dev back-end serves. Each holds the bundles, "bundlever.txt"
/// (the content version) and "files.txt" (one "name|md5|size|type" line per file, sorted); the
/// packaged content also holds "all.min" ("all", or "min" for a minimum package, which keeps only
/// the script bundles and the bundle manifest). The server copy is built from the content folder
/// with its "update" folder laid over it (a file there replaces or adds the file of the same
/// path, "bundles.json" included), so it differs from the packaged content by real changes.
/// </summary>
public static class ContentLayout
{
    public const string ManifestName = "files.txt";
    public const string VersionName = "bundlever.txt";
    public const string PackageTypeName = "all.min";
    public const string OverlayFolder = "update";

    public static BuildReport BuildPackaged(string contentFolder, string outputFolder, bool minimum)
    {
        Directory.CreateDirectory(outputFolder);
        var report = BundleBuilder.Build(contentFolder, outputFolder);
        if (minimum)
        {
            foreach (var file in report.files.Where(f => !IsMinimumPackageFile(f)).ToList())
            {
                File.Delete(Path.Combine(outputFolder, file));
                report.files.Remove(file);
            }
        }

        CopyVersion(contentFolder, outputFolder, report);
        File.WriteAllText(Path.Combine(outputFolder, PackageTypeName), minimum ? "min" : "all");
        report.files.Add(PackageTypeName);
        WriteManifest(outputFolder, report);
        return report;
    }

    /// <summary>The server copy; with a <paramref name="signer"/> its manifest is signed ("files.txt.sig"), else an old signature is removed.</summary>
    public static BuildReport BuildServer(string contentFolder, string outputFolder, ManifestSigner? signer = null)
    {
        var merged = Directory.CreateTempSubdirectory("ostrel-content-").FullName;
        try
        {
            CopyTree(contentFolder, merged, skip: Path.Combine(Path.GetFullPath(contentFolder), OverlayFolder));
            var overlay = Path.Combine(contentFolder, OverlayFolder);
            if (Directory.Exists(overlay))
            {
                CopyTree(overlay, merged, skip: null);
            }

            Directory.CreateDirectory(outputFolder);
            var report = BundleBuilder.Build(merged, outputFolder);
            CopyVersion(merged, outputFolder, report);
            WriteManifest(outputFolder, report);
            if (signer is not null)
            {
                signer.Sign(outputFolder);
            }
            else
            {
                File.Delete(Path.Combine(outputFolder, ManifestSigner.SignatureName));
            }

            return report;
        }
        finally
        {
            Directory.Delete(merged, recursive: true);
        }
    }

    /// <summary>A minimum package ships the script bundles and the bundle manifest.</summary>
    public static bool IsMinimumPackageFile(string name) =>
        name.Contains("lua/", StringComparison.Ordinal) || name == BundleBuilder.ManifestBundle;

    /// <summary>One manifest line per written file, sorted by name; written beside and renamed in.</summary>
    public static void WriteManifest(string outputFolder, BuildReport report)
    {
        var text = new StringBuilder();
        foreach (var name in report.files.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(Path.Combine(outputFolder, name));
            text.Append(CultureInfo.InvariantCulture, $"{name}|{Convert.ToHexStringLower(MD5.HashData(bytes))}|{bytes.Length}|0\n");
        }

        var path = Path.Combine(outputFolder, ManifestName);
        File.WriteAllText(path + ".tmp", text.ToString());
        File.Move(path + ".tmp", path, overwrite: true);
    }

    private static void CopyVersion(string contentFolder, string outputFolder, BuildReport report)
    {
        var source = Path.Combine(contentFolder, VersionName);
        File.WriteAllText(Path.Combine(outputFolder, VersionName), File.Exists(source) ? File.ReadAllText(source).Trim() : "0");
        report.files.Add(VersionName);
    }

    private static void CopyTree(string from, string to, string? skip)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (skip is not null && Path.GetFullPath(file).StartsWith(skip + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
