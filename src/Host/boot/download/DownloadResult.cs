namespace Ostrel;

/// <summary>
/// How a transfer ended: the local path, the lower-case MD5 of the file put in place (hashed by
/// the download worker, so the main thread does not read the file again) and whether the file
/// is in place; false after the attempts ran out or the transfer was abandoned.
/// </summary>
public readonly record struct DownloadResult(string file, string? md5, bool succeeded);
