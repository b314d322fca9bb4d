/*
 * Tests the message facade and the start-up built on it: commands, views that listen by name, the
 * manager registry, and the start-up command that puts the managers on the GameManager object.
 * Messages go in through SendMessageCommand, and the nested commands and RecordingView write down
 * what reached them. The facade is one process-wide instance, which a new BootWorld resets before
 * each test. Tests that run StartUp first create the scene objects it needs, except the one that
 * checks the failure without them.
 */
using Engine;
using Ostrel;

namespace Boot.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the shared facade and constants
/// require.
/// </summary>
[Collection(BootWorld.Collection)]
public sealed class FrameworkTests : IDisposable
{
    private readonly BootWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void CommandGetsAFreshInstanceForEveryMessage()
    {
        // The lists are static because the facade creates the instances itself, so leftovers have
        // to be cleared here.
        RecordingCommand.Reset();
        var facade = AppFacade.Instance;
        facade.RegisterCommand("Probe", typeof(RecordingCommand));

        facade.SendMessageCommand("Probe", 1);
        facade.SendMessageCommand("Probe", 2);

        Assert.Equal([1, 2], RecordingCommand.Bodies);
        // RecordingCommand keeps its instances alive in the list, so two distinct entries prove
        // that two objects were made.
        Assert.Equal(2, RecordingCommand.Instances.Distinct().Count());
    }

    [Fact]
    public void ViewsHearTheirNamesInRegistryOrderAndOnlyWithoutACommand()
    {
        var host = new SceneObject("views");
        var order = new List<string>();
        var first = host.AddComponent<RecordingView>();
        var second = host.AddComponent<RecordingView>();
        // Both views write into one list, which shows the order across views and not just what
        // each one heard.
        first.Order = second.Order = order;
        first.Label = "first";
        second.Label = "second";
        // second listens before first although it was added later, so the expected order follows
        // registration and not component order.
        second.Listen("Tick", "Other");
        first.Listen("Tick");

        AppFacade.Instance.SendMessageCommand("Tick", "a");
        second.Forget("Tick");
        AppFacade.Instance.SendMessageCommand("Tick", "b");
        AppFacade.Instance.SendMessageCommand("Other", "c");
        // From here Other has a command, so the view still listening for it is no longer told and
        // "d" reaches nobody.
        AppFacade.Instance.RegisterCommand("Other", typeof(ControllerCommand));
        AppFacade.Instance.SendMessageCommand("Other", "d");

        // Tick:a reaches second then first, Tick:b only first, Other:c only second, and Other:d no
        // view.
        Assert.Equal(["second", "first", "first", "second"], order);
        Assert.Equal(["Tick:a", "Other:c"], second.Heard);
        Assert.Equal(["Tick:a", "Tick:b"], first.Heard);
    }

    [Fact]
    public void RemovingANameSilencesAViewThatRegisteredItTwice()
    {
        var view = new SceneObject("view").AddComponent<RecordingView>();
        view.Listen("Tick");
        view.Listen("Tick", "Other");

        // One removal must drop both registrations of Tick and leave Other, which came in with the
        // second one.
        view.Forget("Tick");
        AppFacade.Instance.SendMessageCommand("Tick", "a");
        AppFacade.Instance.SendMessageCommand("Other", "b");

        Assert.Equal(["Other:b"], view.Heard);
    }

    [Fact]
    public void EmptyOrAbsentMessageListsRegisterNothing()
    {
        var view = new SceneObject("view").AddComponent<RecordingView>();
        // An empty list and a null list are separate cases. Neither may throw or leave the view
        // listening.
        view.Listen();
        view.ListenTo(null);

        AppFacade.Instance.SendMessageCommand("Tick");

        Assert.Empty(view.Heard);
    }

    [Fact]
    public void RegistryLockIsNotHeldWhileACommandRuns()
    {
        // The command asks the registry from another thread and waits for the answer: with the
        // lock still held by the sending thread, that would never come.
        AppFacade.Instance.RegisterCommand(CrossThreadCommand.Name, typeof(CrossThreadCommand));

        AppFacade.Instance.SendMessageCommand(CrossThreadCommand.Name);

        Assert.True(CrossThreadCommand.Answered);
    }

    [Fact]
    public void RegisteringSomethingThatIsNotACommandIsRefused()
    {
        Assert.Throws<ArgumentException>(() => AppFacade.Instance.RegisterCommand("Bad", typeof(string)));
        // The refusal has to come before the name is stored, or a later message would find a type
        // that can't be run.
        Assert.False(AppFacade.Instance.HasCommand("Bad"));
    }

    [Fact]
    public void MultiCommandRegistersAndRemovesEveryName()
    {
        var facade = AppFacade.Instance;
        facade.RegisterMultiCommand(typeof(ControllerCommand), "A", "B");
        Assert.True(facade.HasCommand("A") && facade.HasCommand("B"));

        facade.RemoveMultiCommand("A", "B");
        Assert.False(facade.HasCommand("A") || facade.HasCommand("B"));
        // START_UP is registered by the facade itself, so removing other names must leave it in
        // place.
        Assert.True(facade.HasCommand(NotiConst.START_UP));
    }

    [Fact]
    public void StartUpCreatesTheThirteenManagersInOrderOnce()
    {
        world.CreateStartObjects();

        AppFacade.Instance.StartUp();
        // The names are taken before the second StartUp, so the count of 13 further down shows
        // that the second call added nothing.
        var created = world.GameManagerObject.GetComponents<SceneBehaviour>().Select(m => m.GetType().Name).ToArray();
        AppFacade.Instance.StartUp();

        Assert.Equal(
            [
                "LuaManager", "PanelManager", "SoundManager", "TimerManager", "RenderManager", "GameNetWork", "GateProcessor",
                "LoginProcessor", "ResourceManager", "ThreadManager", "ObjectPoolManager", "MapManager", "GameManager",
            ],
            created);
        Assert.Equal(13, world.GameManagerObject.GetComponents<SceneBehaviour>().Length);
        // The start-up command is gone after its run, and the dispatch command is registered in
        // its place.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
    }

    /// <summary>
    /// The last two rows show that a type name is no key: TimerManager is found under
    /// ManagerName.Timer and not under its class name.
    /// </summary>
    [Theory]
    [InlineData(ManagerName.Lua, typeof(LuaManager))]
    [InlineData(ManagerName.Timer, typeof(TimerManager))]
    [InlineData(ManagerName.NetWork, typeof(GameNetWork))]
    [InlineData(ManagerName.Game, typeof(GameManager))]
    [InlineData("TimerManager", null)]
    [InlineData("Nothing", null)]
    public void ManagersAreFoundByRegistryName(string name, Type? expected)
    {
        world.CreateStartObjects();
        AppFacade.Instance.StartUp();

        Assert.Equal(expected, AppFacade.Instance.GetManager<Component>(name)?.GetType());
    }

    [Fact]
    public void ViewsFindTheManagersByRegistryNameOnceTheyExist()
    {
        world.CreateStartObjects();
        var view = new SceneObject("view").AddComponent<RecordingView>();
        // Before the start-up the lookups give null instead of throwing, so a view may exist
        // earlier than the managers.
        Assert.Equal((null, null, null, null), view.Managers());

        AppFacade.Instance.StartUp();

        var (timer, game, map, lua) = view.Managers();
        Assert.Same(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer), timer);
        Assert.Same(world.GameManagerObject.GetComponent<GameManager>(), game);
        Assert.IsType<MapManager>(map);
        Assert.IsType<LuaManager>(lua);
        // The start-up also fills the static shortcut in AppConst, which must point at the same
        // component as the registry.
        Assert.Same(game, AppConst.gameManager);
    }

    [Fact]
    public void NamedSceneObjectsSurviveASceneChange()
    {
        world.CreateStartObjects();
        // Stray is not among the objects the start-up keeps alive, so it shows that the scene
        // change really destroys things.
        var stray = new SceneObject("Stray");

        AppFacade.Instance.StartUp();
        SceneManager.LoadScene(BootWorld.EmptyScene);

        Assert.NotNull(SceneObject.Find("GameManager"));
        Assert.NotNull(SceneObject.Find("GuiCamera"));
        Assert.NotNull(SceneObject.Find("MinMapCamera"));
        Assert.Null(SceneObject.Find("Stray"));
        // A destroyed engine object converts to false even though the C# reference is still there.
        Assert.False(stray);
    }

    [Fact]
    public void RemoveManagerDestroysTheComponentAndForgetsTheName()
    {
        world.CreateStartObjects();
        AppFacade.Instance.StartUp();
        // The reference is kept so that the component itself can be checked after the registry has
        // forgotten it.
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;

        AppFacade.Instance.RemoveManager(ManagerName.Sound);
        // The checks on the component come after a full frame, which gives the destruction time to
        // take effect.
        world.Loop.Tick();

        Assert.Null(AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound));
        Assert.Null(world.GameManagerObject.GetComponent<SoundManager>());
        Assert.False(sound);
    }

    [Fact]
    public void AddManagerKeepsTheFirstRegistration()
    {
        var facade = AppFacade.Instance;
        var first = new object();
        facade.AddManager("Plain", first);
        // The second object is dropped without an error, so code that holds the first manager
        // stays in step with the registry.
        facade.AddManager("Plain", new object());

        Assert.Same(first, facade.GetManager<object>("Plain"));
    }

    [Fact]
    public void StartUpWithoutTheGameManagerObjectFailsClearly()
    {
        // CreateStartObjects is left out on purpose here. The message has to name the missing
        // object.
        var error = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.StartUp());
        Assert.Contains("GameManager", error.Message, StringComparison.Ordinal);
    }

    private sealed class RecordingCommand : ControllerCommand
    {
        public static List<object?> Bodies { get; } = [];

        public static List<RecordingCommand> Instances { get; } = [];

        public static void Reset()
        {
            Bodies.Clear();
            Instances.Clear();
        }

        public override void Execute(IMessage message)
        {
            Bodies.Add(message.Body);
            Instances.Add(this);
        }
    }

    /// <summary>
    /// Asks the facade from a pool thread while Execute is still running. A C# lock lets its own
    /// thread in again, so asking from the sending thread would prove nothing.
    /// </summary>
    private sealed class CrossThreadCommand : ControllerCommand
    {
        public const string Name = "CrossThread";

        public static bool Answered { get; private set; }

        public override void Execute(IMessage message)
        {
            var ask = Task.Run(() => AppFacade.Instance.HasCommand(Name));
            // When the wait runs out, && skips ask.Result, which would block without limit. Name
            // is registered, so a working answer is true.
            Answered = ask.Wait(TimeSpan.FromSeconds(10)) && ask.Result;
        }
    }
}
