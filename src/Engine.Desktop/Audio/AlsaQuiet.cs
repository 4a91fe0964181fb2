using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// On Linux the ALSA library prints its own complaints to standard error while the audio device
/// is looked for (a dozen lines on a machine without a sound card). The audio backend reports
/// a missing device itself, once, so ALSA's printer is replaced by one that prints nothing.
/// Nothing happens where the library is not there.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [NotProcessState("the ALSA library keeps its error handler for the whole process")]
    static int s_installed;

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_installed, 1) != 0) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
    }

    // ALSA's handler is variadic; the fixed arguments come first and the rest are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
