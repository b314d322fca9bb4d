using System.Text;

namespace Engine;

/// <summary>
/// Reads a whole file in the background while a routine waits for it across frames:
/// <c>var read = FileReadRequest.Read(path); yield return read;</c> then <see cref="error"/>,
/// <see cref="bytes"/> or <see cref="text"/> on the main thread.
/// </summary>
public sealed class FileReadRequest : PolledWait
{
    private readonly Task<(byte[] Bytes, string? Error)> read;

    private FileReadRequest(string path)
    {
        this.path = path;
        read = ReadAsync(path);
    }

    public string path { get; }

    public bool isDone => read.IsCompleted;

    public override bool stillWaiting => !read.IsCompleted;

    /// <summary>None while reading and after success; otherwise why the file could not be read.</summary>
    public string? error => read.IsCompleted ? read.Result.Error : null;

    /// <summary>The file's bytes, empty while reading or after a failure.</summary>
    public byte[] bytes => read.IsCompleted ? read.Result.Bytes : [];

    public string text => Encoding.UTF8.GetString(bytes);

    public static FileReadRequest Read(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new FileReadRequest(path);
    }

    private static async Task<(byte[] Bytes, string? Error)> ReadAsync(string path)
    {
        try
        {
            return (await File.ReadAllBytesAsync(path).ConfigureAwait(false), null);
        }
        catch (Exception exception)
        {
            // Every failure becomes the request's error: the routine reading it never sees a throw.
            return ([], exception.Message);
        }
    }
}
