using System.Diagnostics.CodeAnalysis;

namespace Ostrel;

/// <summary>
/// Owns one object of the navigation library: frees it exactly once, on <see cref="Dispose"/> or,
/// if that is never called, when the owner is finalized.
/// </summary>
public abstract class NativeHandleOwner : IDisposable
{
    private nint _handle;

    private protected NativeHandleOwner(nint handle) => _handle = handle;

    ~NativeHandleOwner() => Release();

    /// <summary>The library's pointer; reading it after release is a caller fault, not a crash in native code.</summary>
    internal nint Handle => _handle != 0 ? _handle : ThrowReleased();

    /// <summary>True once released (or when the owner never had a native part).</summary>
    private protected bool IsReleased => _handle == 0;

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees the native object behind <paramref name="handle"/> with the library's matching call.</summary>
    private protected abstract void Destroy(nint handle);

    /// <summary>Kept out of <see cref="Handle"/> so the getter stays small enough to inline on query paths.</summary>
    [DoesNotReturn]
    private nint ThrowReleased() => throw new ObjectDisposedException(GetType().Name);

    private void Release()
    {
        var handle = Interlocked.Exchange(ref _handle, 0);
        if (handle != 0)
        {
            Destroy(handle);
        }
    }
}
