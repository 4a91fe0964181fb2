namespace Game.App;

public static class AppMain
{
    public static void Main() => Console.WriteLine("Game host: not built yet.");
}
