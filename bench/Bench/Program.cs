/*
 * Runs the frame probe for a lone `net-frames` argument, otherwise BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Bench;

if (args is ["net-frames"])
{
    NetFrameProbe.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
