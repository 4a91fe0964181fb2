namespace Game;

/// <summary>
/// The channel SDK as the game constants read it: a number of its metadata, its app version and
/// its name. The SDK manager of sdk/ is the one implementation; core/ sits below it and names
/// only this.
/// </summary>
public interface IGameSdk
{
    int GameCallInt(string gameMsg, string data);

    int GetAppVersion();

    string GetSdkName();
}
