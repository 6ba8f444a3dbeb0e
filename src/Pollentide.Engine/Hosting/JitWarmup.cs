using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pollentide.Engine;

/// <summary>
/// Compiles every method of the given assemblies on a background thread while the first screens are up.
/// Without it the first collision of a new kind, the first crash sound or the first mission step compiles
/// its code on the main thread in the middle of a drive, and that frame takes 20 to 50 ms.
/// </summary>
public static class JitWarmup
{
    /// <summary>Starts the work and returns at once; the returned task ends with the number of methods prepared.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource<int>();
        var thread = new Thread(() =>
        {
            int n = 0;
            // Physics first: its generic collision code is what a drive meets soonest.
            try { PhysicsWarmup.Run(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
            foreach (var a in assemblies) n += Prepare(a);
            done.SetResult(n);
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "JIT warm-up",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>Prepares the assembly's methods; generic ones have no code until they are instantiated and are left out.</summary>
    public static int Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        int n = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters) continue;
                if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0)
                {
                    // A native call's marshalling stub is otherwise made (with a little garbage) on its first call.
                    if (m is MethodInfo native) Prelink(native);
                    continue;
                }
                if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
                    n++;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or TypeLoadException or BadImageFormatException)
                {
                    // Some methods cannot be prepared on their own; they compile on first call as usual.
                }
            }
        }
        return n;
    }

    private static void Prelink(MethodInfo m)
    {
        try { System.Runtime.InteropServices.Marshal.Prelink(m); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentException or BadImageFormatException)
        {
            // A function the native library lacks fails on its own first call, as it would have.
        }
    }
}
