using Lua;

[assembly: LuaBind(typeof(Bench.LuaBenchTarget), Path = "Bench.Target", Direct = [nameof(Bench.LuaBenchTarget.TakeNumbersDirect), nameof(Bench.LuaBenchTarget.SumDirect),
    nameof(Bench.LuaBenchTarget.ReadyDirect)])]

namespace Bench;

/// <summary>The host object the scripts call in the script → C# benchmarks.</summary>
public sealed class LuaBenchTarget
{
    public double Total { get; private set; }

    public void Take(double a, double b, double c, string label) => Total += a + b + c + label.Length;

    public void TakeNumbers(double a, double b, double c) => Total += a + b + c;

    /// <summary>The same as <see cref="TakeNumbers"/>, called directly from compiled scripts.</summary>
    public void TakeNumbersDirect(double a, double b, double c) => Total += a + b + c;

    /// <summary>A direct call with a result.</summary>
    public double SumDirect(double a, double b, double c) => a + b + c;

    /// <summary>A static flag read through the ordinary getter.</summary>
    public static bool Ready { get; set; } = true;

    /// <summary>The same flag, read through the direct getter.</summary>
    public static bool ReadyDirect => Ready;

    public void TakeNames(string[] names) => Total += names.Length;

    public void TakeLevels(List<int> levels) => Total += levels.Count;
}
