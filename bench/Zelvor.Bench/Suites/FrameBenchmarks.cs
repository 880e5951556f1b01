using BenchmarkDotNet.Attributes;
using Zelvor.Bench.Quick;
using Zelvor.Engine;

namespace Zelvor.Bench.Suites;

// One runtime per class: the engine has one current runtime, the last one made.

/// <summary>The steady frame of the engine alone: 300 busy behaviours with sequences.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private Runtime? _rt;
    private readonly InputState _input = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new EngineFrame.Catalog(), new MemoryPreferenceStore());
        _rt.LoadSceneNow(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt?.Dispose();

    [Benchmark]
    public void Frame() => _rt!.Tick(1f / 60f, _input);
}

/// <summary>One physics step of a corridor course with a climbing body, through our layer.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private Runtime? _rt;
    private readonly InputState _input = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new PhysicsOverhead.Course(), new MemoryPreferenceStore());
        _rt.LoadSceneNow(1);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt?.Dispose();

    [Benchmark]
    public void Step() => _rt!.Tick(GameTime.PhysicsStep, _input);
}

/// <summary>A frame of the real game flying level 41 with the autopilot (restarts included).</summary>
[MemoryDiagnoser]
public class FlightFrameBenchmark
{
    private Flight? _flight;
    private int _frame;

    [GlobalSetup]
    public void Setup() => _flight = new Flight(41);

    [GlobalCleanup]
    public void Cleanup() => _flight?.Dispose();

    [Benchmark]
    public void Frame() => _flight!.Frame(_frame++);
}
