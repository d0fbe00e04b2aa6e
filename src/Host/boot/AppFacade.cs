/// <summary>The application's one facade; made on first use.</summary>
public class AppFacade : Facade
{
    static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(Vantor.NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Starts the application frame: sends "StartUp" with no body.</summary>
    public void StartUp() => SendMessageCommand(Vantor.NotiConst.START_UP);
}
