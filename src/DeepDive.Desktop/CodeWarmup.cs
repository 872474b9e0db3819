using System.Reflection;
using System.Runtime.CompilerServices;

namespace DeepDive.Desktop;

/// <summary>Compiles the game's own methods on a background thread, so code first run mid-dive does not stall a frame.</summary>
/// <remarks>The frame code is compiled optimised at first call (no quick tier): the first shark of a process cost
/// two frames of 4-8 ms each on the main thread for its handful of methods. Here the whole of the engine, the game and
/// the desktop host (about 3400 methods, 0.6-0.7 s of one core) is compiled in the title's first second instead.
/// Generic methods are left to their first call: their instantiations are not known here.
/// The window only: about 6 MB of code that a headless run, which keeps no frame rate, does not need.</remarks>
public static class CodeWarmup
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    static Thread? _thread;

    /// <summary>Starts the compiling once per process.</summary>
    public static void Start()
    {
        if (_thread != null) return;
        _thread = new Thread(CompileAll) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        _thread.Start();
    }

    static void CompileAll()
    {
        foreach (var assembly in new[] { typeof(Platform.Core.Scene).Assembly, typeof(Scenes.MainScene).Assembly, typeof(CodeWarmup).Assembly })
            foreach (var type in TypesOf(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                // Whatever the warm-up meets, the code it could not compile is compiled at its first call, as it always
                // was: nothing here may end the game.
                try
                {
                    foreach (var m in type.GetMethods(Declared)) Compile(m);
                    foreach (var c in type.GetConstructors(Declared)) Compile(c);
                }
                catch (Exception) { }
            }
    }

    static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    static void Compile(MethodBase m)
    {
        // Abstract and extern methods have no body of their own to compile.
        if (m.IsAbstract || m.ContainsGenericParameters || (m.Attributes & MethodAttributes.PinvokeImpl) != 0
            || m.GetMethodImplementationFlags().HasFlag(MethodImplAttributes.InternalCall) || m.GetMethodBody() == null) return;
        try
        {
            // Asking for the entry point first: without one, an overridden virtual or an iterator's MoveNext is
            // quietly left uncompiled.
            m.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception) { }
    }
}
