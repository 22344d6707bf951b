using System.Reflection;
using System.Runtime.CompilerServices;

namespace Downhill.Engine.Tests.Core;

/// <summary>
/// Counts what the test's own thread compiles, so it runs apart from the other tests: run beside them, a first
/// call now and then compiled two methods, which it never did alone.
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
    public void Code_warmed_ahead_runs_its_first_call_without_compiling_on_the_calling_thread()
    {
        var warmup = CodeWarmup.Start(2, [typeof(NeverCalled), typeof(SamplePieces), typeof(SumVisitor)]);
        Assert.True(warmup.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(warmup.IsDone);
        Assert.True(warmup.Compiled > 3);

        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var result = NeverCalled.Run();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;

        Assert.Equal(2f, result);
        Assert.Equal(0, compiled);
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
