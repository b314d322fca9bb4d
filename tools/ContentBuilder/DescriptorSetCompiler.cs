using System.Diagnostics;
using System.Reflection;

namespace ContentBuilder;

/// <summary>
/// Compiles .proto files into one serialized FileDescriptorSet (the form the scripts' protobuf
/// module registers) with protoc from the Grpc.Tools package. The set holds the host's own
/// protocol files first ("login.proto", "ping.proto", "gate.proto": the messages the host sends
/// and reads, which the scripts decode too) and then the game's files, each named by its path
/// under its source folder; the game's files may import the host's.
/// </summary>
public static class DescriptorSetCompiler
{
    /// <summary>The host's protocol files, in the order the set holds them.</summary>
    public static IReadOnlyList<string> HostFiles { get; } = ["login.proto", "ping.proto", "gate.proto"];

    /// <summary>Where the host's protocol files are (recorded when the tool was built).</summary>
    public static string HostProtocolFolder => Metadata("HostProtocolFolder");

    /// <param name="files">The game's .proto files: full path and name under its source folder.</param>
    public static byte[] Compile(IReadOnlyList<(string Root, string Name)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var output = Path.Combine(Path.GetTempPath(), "ostrel-descriptors-" + Guid.NewGuid().ToString("N") + ".pb");
        var start = new ProcessStartInfo(Metadata("ProtocPath"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        start.ArgumentList.Add("--proto_path=" + HostProtocolFolder);
        foreach (var root in files.Select(f => f.Root).Distinct(StringComparer.Ordinal))
        {
            start.ArgumentList.Add("--proto_path=" + root);
        }
        foreach (var name in HostFiles.Concat(files.Select(f => f.Name)))
        {
            start.ArgumentList.Add(name);
        }

        try
        {
            using var protoc = Process.Start(start) ?? throw new InvalidDataException("protoc did not start.");
            var errors = protoc.StandardError.ReadToEndAsync();
            protoc.StandardOutput.ReadToEnd();
            protoc.WaitForExit();
            if (protoc.ExitCode != 0)
            {
                throw new InvalidDataException($"protoc could not compile {string.Join(", ", files.Select(f => Path.Combine(f.Root, f.Name)))}: {errors.Result.Trim()}");
            }
            return File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidDataException($"protoc ({start.FileName}) could not be run: {e.Message}", e);
        }
        finally
        {
            File.Delete(output);
        }
    }

    private static string Metadata(string key) =>
        typeof(DescriptorSetCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidDataException($"the content builder was built without its {key}.");
}
