namespace Ostrel.Fuzz;

/// <summary>
/// One reader under the fuzzer. <see cref="Run"/> feeds it one input and lets through only what
/// is a fault: the reader's own refusal of bad input is caught there, anything else (another
/// exception, a hang, an out-of-memory) escapes to the fuzzer as a crash.
/// </summary>
public abstract class FuzzTarget
{
    public abstract void Run(byte[] input);

    /// <summary>Starting inputs, named, built from the same fixtures the reader's tests use.</summary>
    public abstract IEnumerable<(string Name, byte[] Bytes)> Seeds();
}
