using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Island.Engine.Host;

/// <summary>
/// Compiles the game's methods on a background thread while the first screens show, so the frame
/// that builds the Game scene runs compiled code instead of compiling hundreds of methods itself.
/// Generic types are compiled for the type arguments the game's fields, locals and signatures give
/// them; generic methods for the arguments the game's calls give them, and the generic methods those call in
/// turn (a few levels down). The sorts are run once on small local arrays (the helper the runtime picks inside
/// a sort is found only by running it). No static constructor is run and nothing outside the warm-up is touched.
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
        // The process's first collection costs several times what later ones do, and the reflection above
        // leaves megabytes of garbage beside the caches it keeps: both paid here, not in the Game scene's frames.
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static void CompileAll(Assembly entry, string prefix)
    {
        // The closed generic types the game's code names (fields, locals, parameters): their code is
        // compiled for those type arguments, which no assembly holds ahead.
        var generics = new HashSet<Type>();
        var calls = new HashSet<MethodInfo>();
        var sizes = OperandSizes();
        foreach (var assembly in Closure(entry, prefix))
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                try { GameEngine.PrepareCopyPlans(type); }
                catch (Exception) { } // left to the first object of the type
                foreach (var field in type.GetFields(All)) Collect(field.FieldType, generics);
                foreach (var method in type.GetMethods(All))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters) continue;
                    Prepare(method.MethodHandle);
                    CollectSignature(method, generics);
                    CollectCalls(method, sizes, generics, calls);
                }
                // Static constructors too: compiling one does not run it.
                foreach (var ctor in type.GetConstructors(All))
                {
                    Prepare(ctor.MethodHandle);
                    CollectSignature(ctor, generics);
                    CollectCalls(ctor, sizes, generics, calls);
                }
            }
        }
        // Generic methods as called, then what they call, each level from the one before.
        var level = calls.ToList();
        for (int depth = 0; depth < MaxCallDepth && level.Count > 0; depth++)
        {
            var next = new HashSet<MethodInfo>();
            foreach (var method in level)
            {
                PrepareInstance(method);
                CollectCalls(method, sizes, generics, next);
            }
            next.ExceptWith(calls);
            calls.UnionWith(next);
            level = next.ToList();
        }
        foreach (var type in generics)
        {
            PrepareGeneric(type);
            try { GameEngine.PrepareCopyPlans(type); }
            catch (Exception) { }
        }
        RunSorts();
        RunPreferenceEncoding();
        try { Marshal.PrelinkAll(typeof(AtomicFile)); }
        catch (Exception) { } // no libc: the save finds out itself
    }

    /// <summary>
    /// The first preferences save (the privacy page's answer, before the Game scene) writes JSON, sorts the keys
    /// and checksums the file: an in-memory store encoded here compiles that code and fills its caches.
    /// </summary>
    private static void RunPreferenceEncoding()
    {
        var store = new PreferenceStore();
        store.SetInt("i", 1);
        store.SetFloat("f", 0.5f);
        store.SetFloat("n", float.NaN);
        store.SetString("s", "s");
        _ = store.Encode(0);
        _ = store.Capture();
    }

    /// <summary>
    /// Sorts small arrays the way the chunk streaming sorts its candidates (float keys, object items), so
    /// its sort helper's shared code, NaN pass, partitioning and insertion sort are compiled here and not in
    /// the frame of the first real sort. Any class as the item shares that code.
    /// </summary>
    private static void RunSorts()
    {
        const int n = 40; // over the insertion sort's limit, so the partitioning runs too
        var keys = new float[n];
        var items = new object[n];
        for (int i = 0; i < n; i++)
        {
            keys[i] = (i * 17) % n;
            items[i] = keys;
        }
        keys[5] = float.NaN;
        Array.Resize(ref keys, n + 1);
        Array.Resize(ref items, n + 1);
        items[n] = keys;
        Array.Sort(keys, items, 0, n + 1);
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

    private const int MaxCallDepth = 4;

    /// <summary>Operand sizes of every opcode (two-byte ones at 256 + their second byte); -1 for a switch.</summary>
    private static int[] OperandSizes()
    {
        var sizes = new int[512];
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            int value = (ushort)op.Value;
            int index = value < 0x100 ? value : 256 + (value & 0xFF);
            sizes[index] = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => -1,
                _ => 4,
            };
        }
        return sizes;
    }

    /// <summary>
    /// The closed generic methods a body calls (or takes the address of), and the closed generic types whose
    /// methods it calls, read from its IL with the method's own type arguments.
    /// </summary>
    private static void CollectCalls(MethodBase method, int[] sizes, HashSet<Type> types, HashSet<MethodInfo> methods)
    {
        try
        {
            var il = method.GetMethodBody()?.GetILAsByteArray();
            if (il == null) return;
            var module = method.Module;
            var typeArgs = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int at = 0;
            while (at < il.Length)
            {
                int code = il[at++];
                if (code == 0xFE && at < il.Length) code = 256 + il[at++];
                int size = sizes[code];
                if (size < 0)
                {
                    if (at + 4 > il.Length) return;
                    size = 4 + 4 * BitConverter.ToInt32(il, at);
                }
                // call, callvirt, newobj, ldftn, ldvirtftn
                if (code is 0x28 or 0x6F or 0x73 or 256 + 0x06 or 256 + 0x07 && at + 4 <= il.Length)
                    CollectCall(module, BitConverter.ToInt32(il, at), typeArgs, methodArgs, types, methods);
                at += size;
            }
        }
        catch (Exception) { } // a body that cannot be read only leaves its calls to the first run
    }

    private static void CollectCall(Module module, int token, Type[]? typeArgs, Type[]? methodArgs, HashSet<Type> types, HashSet<MethodInfo> methods)
    {
        MethodBase? callee;
        try { callee = module.ResolveMethod(token, typeArgs, methodArgs); }
        catch (Exception) { return; }
        if (callee == null || callee.ContainsGenericParameters) return;
        if (callee.DeclaringType is { } type) Collect(type, types);
        if (callee is MethodInfo { IsGenericMethod: true, IsAbstract: false } generic) methods.Add(generic);
    }

    /// <summary>Compiles a closed generic method (its type's arguments, then its own).</summary>
    private static void PrepareInstance(MethodInfo method)
    {
        try
        {
            var typeArgs = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : Type.EmptyTypes;
            var instantiation = typeArgs.Concat(method.GetGenericArguments()).Select(a => a.TypeHandle).ToArray();
            Prepare(method.MethodHandle, instantiation);
        }
        catch (Exception) { }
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
