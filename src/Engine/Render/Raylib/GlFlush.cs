using System.Runtime.InteropServices;

namespace Breachline.Engine.Render.Raylib;

// Hands what has been drawn so far to the GL to start on while we go on issuing (a software GL rasterises
// on its own threads only once it is handed a batch). No-op where the GL library cannot be found.
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Load();

    private static delegate* unmanaged<void> Load()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    public static void Now()
    {
        if (Flush != null) Flush();
    }
}
