using ContentBuilder;

// ContentBuilder [content folder] [output folder] [--server folder] [--sign-key file] [--min] [--force]:
// builds the packaged content (bundles, manifest bundle, "bundlever.txt", "all.min", "files.txt")
// into the output folder (by default build/StreamingAssets); with --server also the newer server
// copy that the dev back-end serves, and with --sign-key its manifest's signature made with that
// private key (a new key pair is made there when the file is missing); --min makes the packaged
// content a minimum package. A build whose inputs and outputs are as the last one left them is
// skipped unless --force is given.
var positional = new List<string>();
string? server = null;
string? signKey = null;
var minimum = false;
var force = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--server" when i + 1 < args.Length:
            server = args[++i];
            break;
        case "--sign-key" when i + 1 < args.Length:
            signKey = args[++i];
            break;
        case "--min":
            minimum = true;
            break;
        case "--force":
            force = true;
            break;
        default:
            positional.Add(args[i]);
            break;
    }
}

var content = positional.Count > 0 ? positional[0] : "content";
var output = positional.Count > 1 ? positional[1] : Path.Combine("build", "StreamingAssets");
string[] outputs = server is null ? [output] : [output, server];
ManifestSigner? signer = null;
try
{
    if (signKey is not null && server is not null)
    {
        signer = ManifestSigner.Open(signKey, create: true);
    }

    // A new or other key makes the last build's signature stale.
    var arguments = string.Join(' ', outputs.Select(Path.GetFullPath)) + (minimum ? " min" : " all") + (signer is null ? "" : " signed " + signer.PublicKey);
    if (!force && BuildStamp.IsCurrent(content, outputs, arguments))
    {
        Console.WriteLine($"content unchanged since the last build of {Path.GetFullPath(output)}");
        return 0;
    }

    BuildStamp.Clear(output);
    var report = ContentLayout.BuildPackaged(content, output, minimum);
    foreach (var warning in report.warnings)
    {
        Console.Error.WriteLine("warning: " + warning);
    }
    Console.WriteLine($"{report.files.Count} files written to {Path.GetFullPath(output)}{(minimum ? " (minimum package)" : "")}");
    if (server is not null)
    {
        var served = ContentLayout.BuildServer(content, server, signer);
        Console.WriteLine($"{served.files.Count} files written to {Path.GetFullPath(server)} (server copy)");
    }

    BuildStamp.Write(content, outputs, arguments);
    return 0;
}
catch (Exception exception) when (exception is InvalidDataException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("error: " + exception.Message);
    return 1;
}
finally
{
    signer?.Dispose();
}
