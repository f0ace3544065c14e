using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pellix.Platform;

/// <summary>
/// Compiles code ahead of its first call, on a background thread: the first level build and the first strike
/// of a process then wait for no compiler on the main thread. Compiling touches no game state, so it runs
/// beside the frames; a method the main thread needs first is simply compiled there instead.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared =
        BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Lock Gate = new();
    private static readonly HashSet<Assembly> Warmed = [];

    /// <summary>
    /// Compiles every method of <paramref name="assemblies"/>, of the platform and of the physics engine on a
    /// background thread; an assembly already warmed in this process is left out. Generic code is compiled
    /// by its first use, as its type arguments are only known then. The task gives the number of methods compiled.
    /// </summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        List<Assembly> fresh = [];
        lock (Gate)
            foreach (var assembly in assemblies.Append(typeof(CodeWarmUp).Assembly).Append(typeof(Jitter2.World).Assembly))
                if (Warmed.Add(assembly))
                    fresh.Add(assembly);
        if (fresh.Count == 0)
            return Task.FromResult(0);
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            var prepared = 0;
            foreach (var assembly in fresh)
                prepared += Prepare(assembly);
            done.SetResult(prepared);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        thread.Start();
        return done.Task;
    }

    private static int Prepare(Assembly assembly)
    {
        var prepared = 0;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters)
                continue;
            foreach (var method in type.GetMethods(Declared))
                if (!method.IsAbstract && !method.ContainsGenericParameters && Prepare(method))
                    prepared++;
            foreach (var constructor in type.GetConstructors(Declared))
                if (!constructor.IsStatic && Prepare(constructor))
                    prepared++;
        }
        return prepared;
    }

    private static bool Prepare(MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A method the runtime cannot compile ahead (a native entry point, a missing dependency) waits for its first call.
            return false;
        }
    }
}
