namespace Game.Packer;

public static class PackerMain
{
    // The content packer, run on its own: dotnet run --project src/Tools -- <source folder> <output folder>
    public static void Main() => Console.WriteLine("Packer: not built yet.");
}
