using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// OpenGL calls the drawing library's binding does not offer, found through the entry points the library loaded: it
/// keeps them in exported pointers. Where one is missing (another build of the library) the caller does without it.
/// </summary>
internal static unsafe class GlEntryPoints
{
    private const uint NoError = 0;
    private static delegate* unmanaged<uint> _getError;
    private static bool _getErrorLooked;

    /// <summary>The entry point the library loaded for <paramref name="name"/> (e.g. <c>glad_glTexImage2D</c>), or null.</summary>
    public static void* Find(string name)
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)) return null;
        return NativeLibrary.TryGetExport(library, name, out var slot) ? *(void**)slot : null;
    }

    /// <summary>Whether <see cref="TakeErrors"/> can read the errors at all.</summary>
    public static bool CanReadErrors
    {
        get
        {
            if (!_getErrorLooked)
            {
                _getError = (delegate* unmanaged<uint>)Find("glad_glGetError");
                _getErrorLooked = true;
            }
            return _getError is not null;
        }
    }

    /// <summary>Takes every error recorded so far and says whether there was one (false when errors cannot be read).</summary>
    public static bool TakeErrors()
    {
        if (!CanReadErrors) return false;
        bool any = false;
        // Each call returns one recorded error flag; a lost context would return one for ever, hence the bound.
        for (int i = 0; i < 16 && _getError() != NoError; i++) any = true;
        return any;
    }
}
