using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Net;

namespace Arena;

/// <summary>
/// Compiles the code of a match as the first one loads, once per process: the first frame of
/// play, the first wave and the first of each skill otherwise compiled tens to hundreds of methods
/// in that frame (5 to 25 ms). Methods of generic types and generic methods are left to their first
/// call, as only their uses say which to make.
/// </summary>
public static class CodeWarmup
{
    private static readonly Lazy<int> prepared = new(PrepareAll, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The number of methods compiled ahead (the work happens at the first call only).</summary>
    public static int Run() => prepared.Value;

    private static int PrepareAll()
    {
        var count = 0;
        foreach (var assembly in new[] { typeof(Gameplay).Assembly, typeof(World).Assembly, typeof(RoomClient).Assembly })
            foreach (var type in Types(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
                foreach (var method in type.GetMethods(all))
                    if (Prepare(method)) count++;
                foreach (var ctor in type.GetConstructors(all))
                    if (Prepare(ctor)) count++;
            }
        return count;
    }

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method.IsConstructor) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        // Only a head start: a method the runtime will not compile ahead is compiled at its first call.
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
