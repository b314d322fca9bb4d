namespace Lua.Tests.Binding;

/// <summary>Members the binders cannot carry: they are left out and the rest still binds.</summary>
public sealed class Oddities
{
    public int this[int index] => index;

    public static Oddities operator +(Oddities a, Oddities b) => a;

    public string Fine() => "fine";

    public T Generic<T>(T value) => value;

    public int Spanned(Span<byte> bytes) => bytes.Length;

    public int Maybe(int? value) => value ?? 0;

    public unsafe int Pointer(int* value) => *value;

    [Obsolete("kept for old callers")]
    public int Old() => 1;
}
