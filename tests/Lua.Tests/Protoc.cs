/*
 * Runs the protoc executable as a child process, feeding it a text message and collecting the
 * binary one, with the paths taken from metadata attributes of the test assembly.
 */
using System.Diagnostics;
using System.Reflection;

namespace Lua.Tests;

/// <summary>protoc from Grpc.Tools turning text-format messages of protos/pbc_samples.proto into their bytes: the reference encoding.</summary>
internal static class Protoc
{
    public static byte[] Encode(string type, string text)
    {
        var start = new ProcessStartInfo(Metadata("ProtocPath"))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--encode=" + type);
        start.ArgumentList.Add("--proto_path=" + Metadata("ProtoFolder"));
        start.ArgumentList.Add("pbc_samples.proto");
        using var protoc = Process.Start(start)!;
        // Reading errors in the background keeps a full error pipe from blocking protoc while its
        // output is being copied.
        var errors = protoc.StandardError.ReadToEndAsync();
        protoc.StandardInput.Write(text);
        // Closing the input signals its end, which protoc waits for before encoding.
        protoc.StandardInput.Close();
        using var bytes = new MemoryStream();
        protoc.StandardOutput.BaseStream.CopyTo(bytes);
        protoc.WaitForExit();
        Assert.True(protoc.ExitCode == 0, "protoc: " + errors.Result);
        return bytes.ToArray();
    }

    public static string Hex(string type, string text) => Convert.ToHexString(Encode(type, text));

    /// <summary>
    /// Single throws when the key is missing or occurs twice.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(Protoc).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
