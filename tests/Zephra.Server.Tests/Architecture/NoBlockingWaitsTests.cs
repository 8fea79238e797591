using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Zephra.Server.Tests.Architecture;

/// <summary>
/// No method of the server waits on a task or sleeps its thread, except the start-up and
/// shut-down steps named here: read from the compiled IL, so it holds whatever the source looks like.
/// </summary>
public sealed class NoBlockingWaitsTests
{
    /// <summary>Methods that may block, each for a reason that keeps every loop free.</summary>
    private static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        // The process entry point the compiler writes around "async Main": it waits for the host to end.
        "Zephra.Server.Program.Main",
        // Start-up: the unfinished games are refunded before any room or connection exists.
        "Zephra.Server.Economy.EconomyStartup.Open",
        // Start-up: one write proves the file usable before any room or connection exists.
        "Zephra.Server.Economy.EconomyStartup.OpenFile",
        // Shut-down: the writer finishes what was queued before its connection closes.
        "Zephra.Server.Economy.Sqlite.SqliteWriteQueue.Dispose",
    };

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void NoServerMethodOutsideStartUpBlocksOnATaskOrAThread()
    {
        var offenders = new List<string>();
        var assembly = typeof(Zephra.Server.Game.TeenPattiTable).Assembly;
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Cast<MethodBase>()
                .Concat(type.GetConstructors(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)))
            {
                var owner = OwnerName(method);
                if (Allowed.Contains(owner))
                {
                    continue;
                }
                foreach (var called in BlockingCalls(method))
                {
                    offenders.Add($"{owner} calls {called}");
                }
            }
        }

        Assert.True(offenders.Count == 0, "Blocking waits outside start-up:\n" + string.Join("\n", offenders.Distinct()));
    }

    [Theory]
    [InlineData(nameof(Probes.WaitsOnATask), "Task.Wait")]
    [InlineData(nameof(Probes.ReadsAResult), "Task`1.get_Result")]
    [InlineData(nameof(Probes.GetsTheResultOfAnAwaiter), "TaskAwaiter`1.GetResult")]
    [InlineData(nameof(Probes.Sleeps), "Thread.Sleep")]
    public void TheScanFindsEachKindOfBlockingWait(string probe, string expected)
    {
        var method = typeof(Probes).GetMethod(probe, BindingFlags.Static | BindingFlags.Public)!;

        Assert.Contains(expected, BlockingCalls(method));
    }

    [Fact]
    public void AnAwaitIsNotABlockingWait()
    {
        var stateMachine = typeof(Probes).GetMethod(nameof(Probes.Awaits))!.GetCustomAttribute<AsyncStateMachineAttribute>()!.StateMachineType;
        var moveNext = stateMachine.GetMethod("MoveNext", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;

        Assert.Empty(BlockingCalls(moveNext));
    }

    /// <summary>The method a compiler-made lambda or state machine belongs to, as "Namespace.Type.Method".</summary>
    private static string OwnerName(MethodBase method)
    {
        var type = method.DeclaringType!;
        var name = method.Name;
        while (type.DeclaringType is not null && type.IsDefined(typeof(CompilerGeneratedAttribute), false))
        {
            // "<OpenAsync>d__3" and "<>c" both live inside the type whose code they are.
            var generated = type.Name;
            if (generated.StartsWith('<') && generated.IndexOf('>', StringComparison.Ordinal) > 1)
            {
                name = generated[1..generated.IndexOf('>', StringComparison.Ordinal)];
            }
            type = type.DeclaringType;
        }
        if (name.StartsWith('<') && name.IndexOf('>', StringComparison.Ordinal) > 1)
        {
            name = name[1..name.IndexOf('>', StringComparison.Ordinal)];
        }
        return $"{type.FullName}.{name}";
    }

    /// <summary>
    /// The blocking members <paramref name="method"/> calls. An awaiter's GetResult counts only
    /// right after GetAwaiter (".GetAwaiter().GetResult()"); an await checks IsCompleted in between.
    /// </summary>
    private static List<string> BlockingCalls(MethodBase method)
    {
        var found = new List<string>();
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null)
        {
            return found;
        }
        MethodBase? previous = null;
        var at = 0;
        while (at < il.Length)
        {
            var code = il[at] == 0xFE ? OpCodesByValue[(short)(0xFE00 | il[at + 1])] : OpCodesByValue[il[at]];
            at += code.Size;
            if (code.OperandType == OperandType.InlineMethod)
            {
                var called = Resolve(method, BitConverter.ToInt32(il, at));
                if (called is not null)
                {
                    if (IsBlocking(called, previous))
                    {
                        found.Add($"{Display(called.DeclaringType!)}.{called.Name}");
                    }
                    previous = called;
                }
            }
            at += OperandSize(code, il, at);
        }
        return found;
    }

    private static MethodBase? Resolve(MethodBase method, int token)
    {
        try
        {
            return method.Module.ResolveMethod(
                token,
                method.DeclaringType!.IsGenericType ? method.DeclaringType.GetGenericArguments() : null,
                method.IsGenericMethod ? method.GetGenericArguments() : null);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static bool IsBlocking(MethodBase called, MethodBase? previous)
    {
        var type = called.DeclaringType!;
        var definition = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        if (definition == typeof(Task) && called.Name is "Wait" or "WaitAll" or "WaitAny")
        {
            return true;
        }
        if ((definition == typeof(Task<>) || definition == typeof(ValueTask<>)) && called.Name == "get_Result")
        {
            return true;
        }
        if (definition == typeof(Thread) && called.Name is "Sleep" or "Join")
        {
            return true;
        }
        return called.Name == "GetResult" && previous?.Name == "GetAwaiter"
            && (definition == typeof(TaskAwaiter) || definition == typeof(TaskAwaiter<>)
                || definition == typeof(ValueTaskAwaiter) || definition == typeof(ValueTaskAwaiter<>)
                || definition.DeclaringType == typeof(ConfiguredTaskAwaitable) || definition.DeclaringType == typeof(ConfiguredTaskAwaitable<>)
                || definition.DeclaringType == typeof(ConfiguredValueTaskAwaitable) || definition.DeclaringType == typeof(ConfiguredValueTaskAwaitable<>));
    }

    private static string Display(Type type) => (type.IsGenericType ? type.GetGenericTypeDefinition() : type).Name;

    private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };

    /// <summary>One of each, to show the scan sees them.</summary>
    private static class Probes
    {
        public static void WaitsOnATask() => Task.CompletedTask.Wait();

        public static int ReadsAResult() => Task.FromResult(1).Result;

        public static int GetsTheResultOfAnAwaiter() => Task.FromResult(1).GetAwaiter().GetResult();

        public static void Sleeps() => Thread.Sleep(0);

        public static async Task<int> Awaits() => await Task.FromResult(1).ConfigureAwait(false);
    }
}
