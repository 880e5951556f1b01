namespace Zelvor.Bench.Quick;

/// <summary>The quick measurements, in the order the table prints them.</summary>
public static class Measures
{
    public static IEnumerable<(string Title, Func<IEnumerable<Figure>> Measure)> All()
    {
        yield return ("engine frame", EngineFrame.Measure);
        yield return ("physics overhead", PhysicsOverhead.Measure);
        yield return ("flight", Flight.Measure);
        yield return ("reload", Reload.Measure);
    }
}
