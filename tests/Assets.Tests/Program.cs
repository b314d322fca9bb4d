namespace Assets.Tests;

/// <summary>
/// The test assembly as a program: "login-panel &lt;work folder&gt; &lt;screenshot.png&gt;" builds the
/// sample content, opens the login panel out of its bundle in a real window and saves a
/// screenshot. The window test starts it as a process of its own (under a virtual display when
/// there is none), since a window needs the process's display.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => args is ["login-panel", var folder, var screenshot] ? LoginPanelWindow.Run(folder, screenshot) : 2;
}
