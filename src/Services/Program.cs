namespace Game.Services;

public static class ServicesMain
{
    // The local web services, run on their own: dotnet run --project src/Services -- --urls http://127.0.0.1:5080
    public static void Main() => Console.WriteLine("Local services: not built yet.");
}
