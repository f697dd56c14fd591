using System.Reflection;
using System.Runtime.CompilerServices;

namespace FactoryRescue.App;

/// <summary>
/// Compiles the game's own code on worker threads while the window opens, so the first scene
/// build and the first frame do not wait for the JIT method by method.
/// </summary>
static class JitWarmup
{
    public static void Start()
    {
        Assembly[] assemblies =
        [
            typeof(JitWarmup).Assembly,
            typeof(Platform.Engine.Engine).Assembly,
            typeof(Game.SceneData.GameScenes).Assembly,
        ];
        foreach (var a in assemblies) _ = Task.Run(() => Compile(a));
        _ = Task.Run(static () => Bind(typeof(Raylib_cs.Raylib)));
        _ = Task.Run(static () => Bind(typeof(Raylib_cs.Rlgl)));
    }

    /// <summary>
    /// Binds each native function of the window library once, here: the first call of each would
    /// otherwise do it on the main thread, allocating as it goes (a banner's first gradient, say).
    /// </summary>
    static void Bind(Type natives)
    {
        foreach (var m in natives.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            try { System.Runtime.InteropServices.Marshal.Prelink(m); }
            catch (Exception) { } // missing from this build of the library: bound (and failing) on first call as before
        }
    }

    static void Compile(Assembly a)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = Array.FindAll(e.Types, static t => t is not null)!; }
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var m in t.GetMethods(All)) Prepare(m);
            foreach (var c in t.GetConstructors(All)) Prepare(c);
        }
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() is null) return;
        // Only a head start: whatever cannot be compiled ahead is compiled on first call as usual.
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        catch (Exception) { }
    }
}
