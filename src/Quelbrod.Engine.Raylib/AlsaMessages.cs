using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quelbrod.Engine.Raylib;

/// <summary>
/// Holds back ALSA's own error lines while the audio device opens. On a machine with no sound card ALSA prints
/// some 35 lines to standard error as it tries each configuration; the game says it once in its log instead.
/// </summary>
/// <remarks>Where there is no ALSA (another system, or no libasound) this does nothing.</remarks>
internal static unsafe class AlsaMessages
{
    static int held;
    static string? first;

    /// <summary>How many lines were held back since <see cref="Hold"/>, and the ALSA function of the first.</summary>
    public static (int Count, string? First) Held => (held, first);

    /// <summary>Sends ALSA's error lines nowhere until <see cref="Release"/>.</summary>
    public static void Hold()
    {
        held = 0;
        first = null;
        SetHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop);
    }

    /// <summary>ALSA's error lines go to standard error again.</summary>
    public static void Release() => SetHandler(0);

    static void SetHandler(nint handler)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<nint, int>)set)(handler);
    }

    // The handler is variadic in C; the formatted arguments after fmt are not read, so they need not be declared.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Drop(nint file, int line, nint function, int err, nint fmt)
    {
        if (held++ == 0) first = Marshal.PtrToStringUTF8(function);
    }
}
