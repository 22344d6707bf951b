using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Downhill.Engine;

/// <summary>
/// Compiles the methods of some assemblies ahead of their first call, on worker threads, while the game loads.
/// A build that compiles every method fully at its first call (no quick first tier) otherwise pays for each
/// piece of code in the frame that first runs it: the first frame of play, the first crash, the first reset.
/// Besides every method of the assemblies' ordinary types, it compiles the closed generic methods their code
/// calls (a list of the game's own structs, a generic query with a struct callback), and those that these call
/// in turn, a few levels deep: such instantiations are made only where they are used, so no list of types
/// names them. Last, it fills the runtime's cast cache (see <see cref="FillCastCache"/>). Made and owned by the
/// host; the game's loading waits for <see cref="IsDone"/>.
/// </summary>
public sealed class CodeWarmup
{
    /// <summary>How many calls deep the generic instantiations called by the assemblies' code are followed.</summary>
    public const int GenericDepth = 3;

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
        BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly OpCode[] OneByte = new OpCode[0x100];
    private static readonly OpCode[] TwoByte = new OpCode[0x100];

    private readonly Thread[] workers;
    private readonly System.Diagnostics.Stopwatch clock = new();
    private readonly Queue<(MethodBase Method, int Depth)> queue = new();
    private readonly HashSet<MethodBase> seen = new();
    private int busy;
    private int compiled;
    private int failed;
    private volatile bool done;

    static CodeWarmup()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode code) continue;
            var value = (ushort)code.Value;
            if (code.Size == 1) OneByte[value] = code;
            else TwoByte[value & 0xff] = code;
        }
    }

    private readonly HashSet<Assembly> own = new();
    private readonly List<Type> castTargets = new();
    private bool castCacheFilled;
    private readonly HashSet<Type> expanded = new();

    private CodeWarmup(IEnumerable<Type> types, int threads)
    {
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || type.IsInterface) continue;
            own.Add(type.Assembly);
            EnqueueMembers(type, 0);
            if (!type.IsValueType && !type.IsPointer && !type.IsByRef) castTargets.Add(type);
            // A class made from a generic one (a list of terrain tiles) runs the generic base's code with its own
            // type arguments; virtual calls reach it without naming it.
            for (var b = type.BaseType; b is not null; b = b.BaseType)
            {
                if (b.IsGenericType) EnqueueMembers(b, 1);
            }
        }
        workers = new Thread[Math.Max(1, threads)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        }
    }

    /// <summary>Starts compiling every method of <paramref name="assemblies"/> on <paramref name="threads"/> worker threads.</summary>
    public static CodeWarmup Start(int threads, params Assembly[] assemblies)
    {
        var types = new List<Type>();
        foreach (var assembly in assemblies) types.AddRange(LoadableTypes(assembly));
        return Start(threads, types);
    }

    /// <summary>Starts compiling every method of <paramref name="types"/> on <paramref name="threads"/> worker threads.</summary>
    public static CodeWarmup Start(int threads, IEnumerable<Type> types)
    {
        var warmup = new CodeWarmup(types, threads);
        warmup.clock.Start();
        foreach (var worker in warmup.workers) worker.Start();
        return warmup;
    }

    /// <summary>The engine's assemblies and the libraries whose code runs in its frame (physics).</summary>
    public static Assembly[] EngineAssemblies => [typeof(World).Assembly, typeof(Jitter2.World).Assembly];

    /// <summary>True once every method found has been compiled (or found not to compile ahead).</summary>
    public bool IsDone => done;

    /// <summary>Time from the start to the end of the work (so far, while it runs).</summary>
    public TimeSpan Elapsed => clock.Elapsed;

    /// <summary>Methods compiled so far, generic instantiations included.</summary>
    public int Compiled => Volatile.Read(ref compiled);

    /// <summary>Methods that the runtime would not compile ahead (they are compiled at their first call as usual).</summary>
    public int Failed => Volatile.Read(ref failed);

    /// <summary>Waits for the workers; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Wait(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        foreach (var worker in workers)
        {
            var left = until - DateTime.UtcNow;
            if (left < TimeSpan.Zero || !worker.Join(left)) return false;
        }
        return true;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types that need an assembly this run never loads are left to compile when (if ever) they run.
            var loadable = new List<Type>();
            foreach (var type in e.Types) if (type is not null) loadable.Add(type);
            return loadable;
        }
    }

    private void Enqueue(MethodBase method, int depth)
    {
        // Called with the lock held, or from the constructor before any worker runs.
        if (seen.Add(method)) queue.Enqueue((method, depth));
        // The game's own generic types are reached through virtual calls and cached lambdas as well as by name:
        // all of an instantiation's code is compiled, its nested types' too.
        if (method.DeclaringType is { IsGenericType: true } owner && own.Contains(owner.Assembly)) EnqueueMembers(owner, depth);
    }

    private void EnqueueMembers(Type type, int depth)
    {
        if (type.ContainsGenericParameters || !expanded.Add(type)) return;
        foreach (var method in type.GetMethods(Declared))
        {
            if (!method.IsAbstract && !method.ContainsGenericParameters) Enqueue(method, depth);
        }
        foreach (var constructor in type.GetConstructors(Declared)) Enqueue(constructor, depth);
        if (type.TypeInitializer is { } initializer) Enqueue(initializer, depth);
        if (!type.IsGenericType || !own.Contains(type.Assembly)) return;
        var args = type.GetGenericArguments();
        foreach (var nested in type.GetGenericTypeDefinition().GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Nested types of a generic type take its type arguments (and only those, for the lambda caches).
            if (nested.GetGenericArguments().Length != args.Length) continue;
            Type closed;
            try
            {
                closed = nested.MakeGenericType(args);
            }
            catch (ArgumentException)
            {
                continue;
            }
            EnqueueMembers(closed, depth);
        }
    }

    private void Work()
    {
        var found = new List<MethodBase>();
        while (true)
        {
            (MethodBase Method, int Depth) item = default;
            var fill = false;
            lock (queue)
            {
                if (done) return;
                if (queue.TryDequeue(out item))
                {
                    busy++;
                }
                else if (busy > 0)
                {
                    Monitor.Wait(queue, 50);
                    continue;
                }
                else if (!castCacheFilled)
                {
                    castCacheFilled = true;
                    fill = true;
                    busy++;
                }
                else
                {
                    clock.Stop();
                    done = true;
                    Monitor.PulseAll(queue);
                    return;
                }
            }
            found.Clear();
            if (fill)
            {
                FillCastCache(castTargets);
            }
            else
            {
                if (Compile(item.Method)) Interlocked.Increment(ref compiled);
                else Interlocked.Increment(ref failed);
                if (item.Depth < GenericDepth) FindGenericCalls(item.Method, found);
            }
            lock (queue)
            {
                foreach (var method in found) Enqueue(method, item.Depth + 1);
                busy--;
                Monitor.PulseAll(queue);
            }
        }
    }

    /// <summary>
    /// The runtime remembers the outcome of type checks made in shared generic code (<c>GetComponent&lt;T&gt;</c>'s
    /// <c>is T</c>) in one cache for the whole process, and grows its table, a managed array of up to some
    /// 96 KB, whenever it fills: the reflection of this warm-up fills it fast, and its last growth came in a
    /// frame of play now and then. Checking a few objects against every type here, several times the most the
    /// table holds, brings it to its full size now; a full table replaces entries and never grows.
    /// </summary>
    internal static void FillCastCache(IReadOnlyList<Type> targets)
    {
        object[] sources = [new object(), "", Array.Empty<int>(), Array.Empty<object>(), new List<int>(), new InvalidOperationException()];
        var check = typeof(CodeWarmup).GetMethod(nameof(IsOfType), BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (var target in targets)
        {
            Func<object, bool> isOfType;
            try
            {
                isOfType = check.MakeGenericMethod(target).CreateDelegate<Func<object, bool>>();
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or InvalidOperationException)
            {
                continue;
            }
            foreach (var source in sources) isOfType(source);
        }
    }

    private static bool IsOfType<T>(object value)
        where T : class => value is T;

    private static bool Compile(MethodBase method)
    {
        try
        {
            // The runtime compiles ahead only a method that has an entry point already; asking for its address makes one.
            if (!method.IsGenericMethod && method.DeclaringType is not { IsGenericType: true }) _ = method.MethodHandle.GetFunctionPointer();
            var instantiation = Instantiation(method);
            if (instantiation is null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or
                                      PlatformNotSupportedException or BadImageFormatException or TypeLoadException or
                                      MissingMethodException or FileNotFoundException)
        {
            return false;
        }
    }

    private static RuntimeTypeHandle[]? Instantiation(MethodBase method)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : Type.EmptyTypes;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
        if (typeArgs.Length + methodArgs.Length == 0) return null;
        var handles = new RuntimeTypeHandle[typeArgs.Length + methodArgs.Length];
        for (var i = 0; i < typeArgs.Length; i++) handles[i] = typeArgs[i].TypeHandle;
        for (var i = 0; i < methodArgs.Length; i++) handles[typeArgs.Length + i] = methodArgs[i].TypeHandle;
        return handles;
    }

    /// <summary>The closed generic methods that the body of <paramref name="method"/> calls, makes delegates of or constructs.</summary>
    internal static void FindGenericCalls(MethodBase method, List<MethodBase> into)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            return;
        }
        if (il is null) return;
        var typeArgs = method.DeclaringType is { IsGenericType: true } owner ? owner.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            OpCode code;
            if (il[at] == 0xfe)
            {
                if (at + 1 >= il.Length) return;
                code = TwoByte[il[at + 1]];
                at += 2;
            }
            else
            {
                code = OneByte[il[at]];
                at += 1;
            }
            var operand = OperandSize(code.OperandType, il, at);
            if (operand < 0) return;
            if (code.OperandType == OperandType.InlineMethod && at + 4 <= il.Length)
            {
                var token = BitConverter.ToInt32(il, at);
                if (Resolve(method.Module, token, typeArgs, methodArgs) is { } target && IsClosedGeneric(target)) into.Add(target);
            }
            at += operand;
        }
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveMethod(token, typeArgs, methodArgs);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or
                                      MissingMethodException or FileNotFoundException or NotSupportedException)
        {
            return null;
        }
    }

    private static bool IsClosedGeneric(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if (method.DeclaringType is { ContainsGenericParameters: true }) return false;
        return method.IsGenericMethod || method.DeclaringType is { IsGenericType: true };
    }

    private static int OperandSize(OperandType type, byte[] il, int at) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : -1,
        _ => 4,
    };
}
