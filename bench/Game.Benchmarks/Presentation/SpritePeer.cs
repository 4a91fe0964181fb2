using System.Reflection;
using System.Runtime.InteropServices;

namespace Game.Benchmarks;

/// <summary>
/// The C drawing loop of native/sprite_peer.c, through P/Invoke. The library is built by
/// build-sprite-peer.sh; it is looked for where GAME_SPRITE_PEER says, else in
/// bench/Game.Benchmarks/bin/sprite-peer/. It draws in the window Raylib-cs opened: load it only
/// after the window is open, so it binds to the raylib already loaded.
/// </summary>
internal static unsafe partial class SpritePeer
{
    const string Library = "spritepeer";

    static SpritePeer() => NativeLibrary.SetDllImportResolver(typeof(SpritePeer).Assembly, Resolve);

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        var file = Environment.GetEnvironmentVariable("GAME_SPRITE_PEER");
        if (string.IsNullOrEmpty(file))
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && file is null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) file = Path.Combine(dir.FullName, "bench", "Game.Benchmarks", "bin", "sprite-peer", "libspritepeer.so");
        if (file is null || !File.Exists(file))
            throw new DllNotFoundException($"The sprite peer library ({file ?? "libspritepeer.so"}) is not built: run bench/Game.Benchmarks/Presentation/build-sprite-peer.sh.");
        return NativeLibrary.Load(file);
    }

    [LibraryImport(Library, EntryPoint = "peer_frame")]
    public static partial void Frame(float* projection, float* view, float* basePositions, byte* tints, float* phases, int count,
        uint texture, uint shader, int* shaderLocations, float time, int frame, float width, float height, uint background);
}
