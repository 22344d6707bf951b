using System.Reflection;
using System.Runtime.CompilerServices;

namespace Downhill.Engine.Tests.Core;

/// <summary>
/// Listens to every compile in the process, so these tests run apart from the others.
/// </summary>
[CollectionDefinition(nameof(CodeWarmupTests), DisableParallelization = true)]
public sealed class CodeWarmupCollection
{
}

[Collection(nameof(CodeWarmupTests))]
public sealed class CodeWarmupTests
{
    private struct Sample
    {
        public float Value;
    }

    private interface ISampleVisitor
    {
        void Visit(ref Sample sample);
    }

    private struct SumVisitor : ISampleVisitor
    {
        public float Sum;
        public void Visit(ref Sample sample) => Sum += sample.Value;
    }

    private abstract class Pieces<T>
        where T : struct
    {
        protected readonly List<T> items = new(8);
        public virtual int Count() => items.Count;
    }

    private sealed class SamplePieces : Pieces<Sample>
    {
    }

    /// <summary>Code no test calls before the warm-up: a list of structs, a generic method with a struct visitor, a generic base.</summary>
    private static class NeverCalled
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static float Run()
        {
            var list = new List<Sample>(4) { new Sample { Value = 2f } };
            var visitor = new SumVisitor();
            VisitAll(list, ref visitor);
            Pieces<Sample> pieces = new SamplePieces();
            return visitor.Sum + pieces.Count();
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void VisitAll<TVisitor>(List<Sample> list, ref TVisitor visitor)
            where TVisitor : struct, ISampleVisitor
        {
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            for (var i = 0; i < span.Length; i++) visitor.Visit(ref span[i]);
        }
    }

    [Fact]
    public void Code_warmed_ahead_runs_its_first_call_without_compiling_it()
    {
        var warmup = CodeWarmup.Start(2, [typeof(NeverCalled), typeof(SamplePieces), typeof(SumVisitor)]);
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(warmup.IsDone);
        Assert.True(warmup.Compiled > 3);

        using var watch = new JitWatch();
        watch.WaitUntilHeard();
        var result = NeverCalled.Run();
        watch.WaitUntilHeard();

        Assert.Equal(2f, result);
        // Only the sample's own code counts: the runtime and the test runner compile bits of their own on this
        // thread now and then, more often on a busy machine.
        var sampleCode = watch.Compiled.Where(name => name.Contains("CodeWarmupTests+", StringComparison.Ordinal)).ToList();
        Assert.True(sampleCode.Count == 0, "compiled at the first call: " + string.Join(", ", sampleCode));
    }

    /// <summary>A fresh method compiled and called, not warmed: the watch must hear of it.</summary>
    [Fact]
    public void The_watch_hears_code_compiled_at_its_first_call()
    {
        using var watch = new JitWatch();
        watch.WaitUntilHeard();
        Assert.Equal(3, NotWarmed.Run());
        watch.WaitUntilHeard();

        Assert.Contains(watch.Compiled, name => name.Contains("CodeWarmupTests+NotWarmed", StringComparison.Ordinal));
    }

    private static class NotWarmed
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static int Run() => Environment.ProcessorCount > 0 ? 3 : 4;
    }

    [Fact]
    public void The_closed_generic_methods_a_body_calls_are_found_in_its_code()
    {
        var found = new List<MethodBase>();
        CodeWarmup.FindGenericCalls(typeof(NeverCalled).GetMethod(nameof(NeverCalled.Run))!, found);

        Assert.Contains(found, m => m.DeclaringType == typeof(List<Sample>) && m.Name == "Add");
        Assert.Contains(found, m => m.Name == "VisitAll" && m.GetGenericArguments().SequenceEqual([typeof(SumVisitor)]));
        Assert.DoesNotContain(found, m => !m.IsGenericMethod && m.DeclaringType is { IsGenericType: false });
    }
}
