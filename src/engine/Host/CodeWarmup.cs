using System.Reflection;
using System.Runtime.CompilerServices;

namespace Island.Engine.Host;

/// <summary>
/// Compiles the game's methods on a background thread while the first screens show, so the frame
/// that builds the Game scene runs compiled code instead of compiling hundreds of methods itself.
/// Generic methods and methods of generic types are left to the main thread (they need their type
/// arguments). Nothing is run: no static constructor, no side effect.
/// </summary>
public static class CodeWarmup
{
    /// <summary>Starts compiling every assembly whose name starts with <paramref name="prefix"/> that the entry assembly references, directly or not.</summary>
    public static Thread Start(Assembly entry, string prefix)
    {
        var thread = new Thread(() => Compile(entry, prefix))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "Code warm-up",
        };
        thread.Start();
        return thread;
    }

    private static void Compile(Assembly entry, string prefix)
    {
        try { CompileAll(entry, prefix); }
        catch (Exception) { } // a warm-up that fails only leaves the compiling to the first calls
    }

    private static void CompileAll(Assembly entry, string prefix)
    {
        foreach (var assembly in Closure(entry, prefix))
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (var method in type.GetMethods(all))
                    if (!method.IsAbstract && !method.ContainsGenericParameters) Prepare(method.MethodHandle);
                foreach (var ctor in type.GetConstructors(all))
                    if (!ctor.IsStatic) Prepare(ctor.MethodHandle);
            }
        }
    }

    private static void Prepare(RuntimeMethodHandle handle)
    {
        // Some methods cannot be compiled ahead (native imports, odd signatures): they are compiled when
        // first called, as always. Nothing may escape: an exception on this thread would end the game.
        try { RuntimeHelpers.PrepareMethod(handle); }
        catch (Exception) { }
    }

    private static List<Assembly> Closure(Assembly entry, string prefix)
    {
        var found = new List<Assembly>();
        var seen = new HashSet<string>();
        var queue = new Queue<Assembly>();
        queue.Enqueue(entry);
        seen.Add(entry.GetName().Name ?? "");
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            found.Add(a);
            foreach (var name in a.GetReferencedAssemblies())
            {
                if (name.Name == null || !name.Name.StartsWith(prefix, StringComparison.Ordinal) || !seen.Add(name.Name)) continue;
                try { queue.Enqueue(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        // The Game scene's own code first: it is the one built soonest after the short start-up screens.
        found.Reverse();
        return found;
    }
}
