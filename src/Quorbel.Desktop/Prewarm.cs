using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// Compiles the window's own code ahead of its first use, off the main thread (a natively compiled
/// game has nothing left to compile).
/// </summary>
static class Prewarm
{
    public static void WindowCode()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        Methods(typeof(Renderer));
        Methods(typeof(DesktopHost));
        Methods(typeof(InputCollector));
        Methods(typeof(TextLayout));
        Methods(typeof(HostLoop));
        Methods(typeof(KeyFilter));
        Methods(typeof(FontCache));
        Methods(typeof(TextureCache));
    }

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static void Methods([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        foreach (var m in type.GetMethods(All))
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { /* compiled on first use instead */ }
        }
    }
}
