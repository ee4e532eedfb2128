namespace Norvale;

/// <summary>The game's facade: "StartUp" runs the start-up command once, then is removed.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public AppFacade() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>A fresh facade and registry for a new run in the same process (tests).</summary>
    public static void Reset()
    {
        ResetRegistry();
        _instance = null;
    }
}
