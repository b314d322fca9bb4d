using ContentBuilder;

// ContentBuilder [content folder] [output folder]: builds the bundles of content/bundles.json
// and the manifest bundle into the output folder (by default build/StreamingAssets).
var content = args.Length > 0 ? args[0] : "content";
var output = args.Length > 1 ? args[1] : Path.Combine("build", "StreamingAssets");
try
{
    var report = BundleBuilder.Build(content, output);
    foreach (var warning in report.warnings)
    {
        Console.Error.WriteLine("warning: " + warning);
    }
    Console.WriteLine($"{report.files.Count} bundles written to {Path.GetFullPath(output)}");
    return 0;
}
catch (Exception exception) when (exception is InvalidDataException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("error: " + exception.Message);
    return 1;
}
