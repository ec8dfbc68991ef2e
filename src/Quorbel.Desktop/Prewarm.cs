using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Runtime.Versioning;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// Compiles the window's own code ahead of its first use, off the main thread (a natively compiled
/// game has nothing left to compile).
/// </summary>
static class Prewarm
{
    /// <summary>
    /// Whether the game's code is compiled as it runs. The Windows build is (ahead-of-time code with the
    /// compiler behind it), though it is built to make no code of its own, for which the runtime's own
    /// answer is no.
    /// </summary>
    static bool CompiledAsItRuns => RuntimeFeature.IsDynamicCodeCompiled || OperatingSystem.IsWindows();

    public static void WindowCode()
    {
        if (!CompiledAsItRuns) return;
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
    /// Compiles the code of the game, its protocol, its engine and its window on a background thread of low
    /// priority, so the first visit of each scene does not wait for its controllers to compile.
    /// </summary>
    public static void GameCodeInBackground(ILog log)
    {
        if (!CompiledAsItRuns) return;
        new Thread(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            CompileGameCode();
            log.Write($"Game code compiled ahead in {clock.ElapsedMilliseconds} ms");
            LoadedAssemblies.Write("game code compiled");
        }) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "Prewarm" }.Start();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only when code is compiled at run time, which a trimmed native build never is.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Runs only when code is compiled at run time, which a trimmed native build never is.")]
    static void CompileGameCode()
    {
        foreach (var assembly in new[] { typeof(Scenes).Assembly, typeof(TournamentBuilder).Assembly, typeof(FrameLoop).Assembly, typeof(Prewarm).Assembly })
            foreach (var type in TypesOffline(assembly))
                if (!type.ContainsGenericParameters) Methods(type);
    }

    /// <summary>
    /// Code that runs only once the game goes online: compiling it would load the service, the web
    /// stack and the cryptography, which a run that stays offline never needs (it compiles on its
    /// first use instead).
    /// </summary>
    /// <remarks>By name, as the assembly's metadata has them (the token's cipher is the protocol's; the scheme check by name too, since naming its type would load the web stack it derives from).</remarks>
    internal static readonly HashSet<string> OnlineOnly = [typeof(OnlineCode).FullName!, typeof(HttpWebClient).FullName!, "Quorbel.Desktop." + nameof(SchemeCheck), "Quorbel.TokenCipher"];

    /// <summary>
    /// The types of an assembly, less the online-only ones and the types inside them. Told apart by
    /// their names in the assembly's metadata before any is loaded: loading a type lays out its
    /// fields, and an online type's (its async methods' state, say) would load the web stack.
    /// </summary>
    [RequiresUnreferencedCode("Loads types by their metadata tokens")]
    [UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "Without the assembly's file all its types are taken.")]
    internal static List<Type> TypesOffline(Assembly assembly)
    {
        if (assembly.Location.Length == 0) return AllTypes(assembly);
        var module = assembly.ManifestModule;
        var types = new List<Type>();
        using var file = File.OpenRead(assembly.Location);
        using var pe = new PEReader(file);
        var reader = pe.GetMetadataReader();
        foreach (var handle in reader.TypeDefinitions)
        {
            if (Online(reader, handle)) continue;
            try { types.Add(module.ResolveType(MetadataTokens.GetToken(handle))); }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or BadImageFormatException) { /* the module itself; or loaded on first use, if ever */ }
        }
        return types;

        static List<Type> AllTypes(Assembly assembly)
        {
            try { return [.. assembly.GetTypes()]; }
            catch (ReflectionTypeLoadException e) { return [.. e.Types.OfType<Type>()]; }
        }

        static bool Online(MetadataReader reader, TypeDefinitionHandle handle)
        {
            var type = reader.GetTypeDefinition(handle);
            while (type.GetDeclaringType() is { IsNil: false } outer) type = reader.GetTypeDefinition(outer);
            string ns = reader.GetString(type.Namespace), name = reader.GetString(type.Name);
            return OnlineOnly.Contains(ns.Length == 0 ? name : ns + "." + name);
        }
    }

    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Compiles the methods of a type, except calls into native libraries (their stubs would look for
    /// the library now, and some libraries exist only on some systems), code of other systems, and
    /// methods kept out of line.
    /// </summary>
    internal static void Methods([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        if (!RunsHere(type)) return;
        foreach (var m in type.GetMethods(All))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0 || !RunsHere(m)) continue;
            // Kept out of line so that what it names loads only with its first call (see OnlineCode).
            if ((m.MethodImplementationFlags & MethodImplAttributes.NoInlining) != 0) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException
                                          or DllNotFoundException or EntryPointNotFoundException or TypeLoadException or BadImageFormatException)
            { /* compiled on first use instead (or never, where it does not run) */ }
        }
    }

    /// <summary>Whether a member and the types around it are meant for this system (by their platform attributes).</summary>
    internal static bool RunsHere(MemberInfo member)
    {
        for (MemberInfo? m = member; m != null; m = m.DeclaringType)
        {
            var supported = m.GetCustomAttributes<SupportedOSPlatformAttribute>(inherit: false).ToList();
            if (supported.Count > 0 && !supported.Any(a => OperatingSystem.IsOSPlatform(Name(a.PlatformName)))) return false;
            if (m.GetCustomAttributes<UnsupportedOSPlatformAttribute>(inherit: false).Any(a => OperatingSystem.IsOSPlatform(Name(a.PlatformName)))) return false;
        }
        return true;

        static string Name(string platform) => platform.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', '.'); // "windows10.0" is windows
    }
}
