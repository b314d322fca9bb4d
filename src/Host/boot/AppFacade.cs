namespace Ostrel;

/// <summary>The application's facade: owns the "StartUp" command that creates the managers.</summary>
public sealed class AppFacade : Facade
{
    private static AppFacade? instance;

    private AppFacade()
    {
    }

    public static AppFacade Instance => instance ??= new AppFacade();

    public override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs "StartUp" once: the command is removed after it ran, so a second start-up message does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets the facade, its controller and the manager registry, for a fresh world.</summary>
    internal static void Reset()
    {
        instance = null;
        Controller.Reset();
        ResetRegistry();
    }
}
