using System.Reflection;
using System.Runtime.CompilerServices;

namespace Island.Engine.Host;

/// <summary>
/// Compiles the game's methods on a background thread while the first screens show, so the frame
/// that builds the Game scene runs compiled code instead of compiling hundreds of methods itself.
/// Generic types are compiled for the type arguments the game's fields, locals and signatures give
/// them; generic methods are left to the main thread. Nothing is run: no static constructor, no side effect.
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

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void CompileAll(Assembly entry, string prefix)
    {
        // The closed generic types the game's code names (fields, locals, parameters): their code is
        // compiled for those type arguments, which no assembly holds ahead.
        var generics = new HashSet<Type>();
        foreach (var assembly in Closure(entry, prefix))
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                try { GameEngine.PrepareComponentType(type); }
                catch (Exception) { } // left to the first object of the type
                foreach (var field in type.GetFields(All)) Collect(field.FieldType, generics);
                foreach (var method in type.GetMethods(All))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    Prepare(method.MethodHandle);
                    CollectSignature(method, generics);
                }
                // Static constructors too: compiling one does not run it.
                foreach (var ctor in type.GetConstructors(All))
                {
                    Prepare(ctor.MethodHandle);
                    CollectSignature(ctor, generics);
                }
            }
        }
        foreach (var type in generics) PrepareGeneric(type);
    }

    private static void CollectSignature(MethodBase method, HashSet<Type> into)
    {
        try
        {
            if (method is MethodInfo info) Collect(info.ReturnType, into);
            foreach (var p in method.GetParameters()) Collect(p.ParameterType, into);
            var body = method.GetMethodBody();
            if (body != null) foreach (var local in body.LocalVariables) Collect(local.LocalType, into);
        }
        catch (Exception) { } // a signature that cannot be read only leaves its types to the first calls
    }

    /// <summary>Adds a closed generic type and those among its type arguments (arrays and by-refs looked through).</summary>
    private static void Collect(Type type, HashSet<Type> into)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsGenericType || type.ContainsGenericParameters || !into.Add(type)) return;
        foreach (var argument in type.GetGenericArguments()) Collect(argument, into);
    }

    private static void PrepareGeneric(Type type)
    {
        RuntimeTypeHandle[] instantiation;
        MethodInfo[] methods;
        ConstructorInfo[] ctors;
        try
        {
            instantiation = type.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
            methods = type.GetMethods(All);
            ctors = type.GetConstructors(All);
        }
        catch (Exception) { return; }
        foreach (var method in methods)
            if (!method.IsAbstract && !method.ContainsGenericParameters) Prepare(method.MethodHandle, instantiation);
        foreach (var ctor in ctors) Prepare(ctor.MethodHandle, instantiation);
    }

    private static void Prepare(RuntimeMethodHandle handle, RuntimeTypeHandle[]? instantiation = null)
    {
        // Some methods cannot be compiled ahead (native imports, odd signatures): they are compiled when
        // first called, as always. Nothing may escape: an exception on this thread would end the game.
        try
        {
            if (instantiation == null) RuntimeHelpers.PrepareMethod(handle);
            else RuntimeHelpers.PrepareMethod(handle, instantiation);
        }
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
