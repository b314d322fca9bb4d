namespace Ui.Tests;

/// <summary>
/// The test assembly as a program: "window-demo &lt;screenshot.png&gt;" opens a window with the demo
/// UI, clicks its button and saves a screenshot. The window tests start it as a process of its
/// own (under a virtual display when there is none), since a window needs the process's display.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args is ["window-demo", var screenshot] ? WindowDemo.Run(screenshot) : 2;
}
