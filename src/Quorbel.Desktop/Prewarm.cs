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
        Methods(typeof(StillLayer));
        Methods(typeof(NodeLook));
        Methods(typeof(TextPainter));
        Methods(typeof(ControlPainters));
        Methods(typeof(Paint));
        Methods(typeof(DesktopHost));
        Methods(typeof(DesktopStart));
        Methods(typeof(WindowLoop));
        Methods(typeof(FrameCapture));
        Methods(typeof(RunAutomation));
        Methods(typeof(DesktopParts));
        Methods(typeof(InputCollector));
        Methods(typeof(TextLayout));
        Methods(typeof(HostLoop));
        Methods(typeof(KeyFilter));
        Methods(typeof(FontCache));
        Methods(typeof(TextureCache));
    }

    /// <summary>
    /// Compiles the code of the game, its engine and its window on a background thread of low
    /// priority, so the first visit of each scene does not wait for its controllers to compile.
    /// </summary>
    public static void GameCodeInBackground()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        new Thread(CompileGameCode) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Prewarm" }.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only when code is compiled at run time, which a trimmed native build never is.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Runs only when code is compiled at run time, which a trimmed native build never is.")]
    static void CompileGameCode()
    {
        foreach (var assembly in new[] { typeof(Scenes).Assembly, typeof(FrameLoop).Assembly, typeof(Prewarm).Assembly })
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
            foreach (var type in types)
                if (!type.ContainsGenericParameters) Methods(type);
        }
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
