namespace Norvale;

/// <summary>
/// The game's facade: "StartUp" runs the start-up command once, then is removed. It belongs to one run of the
/// game: the launcher's boot creates it and the run's shut-down tears it down, so a second boot in the same
/// process never finds the managers, commands or views of the first, and code that runs outside a run is told
/// so instead of quietly growing a facade of its own.
/// </summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;
    private static bool _tornDown;

    private AppFacade() { }

    /// <summary>The facade of the running game.</summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Create"/> or after <see cref="TearDown"/>.</exception>
    public static AppFacade Instance => _instance ?? throw new InvalidOperationException(_tornDown
        ? "AppFacade.Instance used after the game shut down: the facade and its managers were torn down (AppFacade.TearDown)"
        : "AppFacade.Instance used before the game booted: the launcher's boot creates the facade (AppFacade.Create)");

    /// <summary>True between <see cref="Create"/> and <see cref="TearDown"/>.</summary>
    public static bool IsCreated => _instance is not null;

    /// <summary>A fresh facade for a new run: whatever an earlier run left is torn down first.</summary>
    public static AppFacade Create()
    {
        TearDown();
        _tornDown = false;
        return _instance = new AppFacade();
    }

    /// <summary>
    /// Releases the managers, forgets the commands and views and clears the facade. The managers are components
    /// of the world's "GameManager" object, so the world destroys them; the facade only lets go of them.
    /// Harmless when there is nothing to tear down.
    /// </summary>
    public static void TearDown()
    {
        if (_instance is not null) _tornDown = true;
        _instance = null;
        ResetRegistry();
        Controller.Instance.Clear();
    }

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
}
