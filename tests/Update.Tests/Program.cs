namespace Update.Tests;

/// <summary>The test assembly as a program: "update-child ..." runs one update alone (see <see cref="UpdateChild"/>).</summary>
public static class Program
{
    public static int Main(string[] args) => args is ["update-child", var packaged, var data, var webUrl] ? UpdateChild.Run(packaged, data, webUrl) : 2;
}
