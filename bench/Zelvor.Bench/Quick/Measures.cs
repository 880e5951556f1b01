namespace Zelvor.Bench.Quick;

/// <summary>The quick measurements, in the order the table prints them.</summary>
public static class Measures
{
    /// <summary>--detail: also print where each flight's per-frame allocation comes from.</summary>
    public static bool Detail { get; set; }

    public static IEnumerable<(string Title, Func<IEnumerable<Figure>> Measure)> All()
    {
        yield return ("engine frame", EngineFrame.Measure);
        yield return ("physics overhead", PhysicsOverhead.Measure);
        yield return ("flight", Flight.Measure);
        yield return ("level frame", LevelFrame.Measure);
        yield return ("course length", CourseLength.Measure);
        yield return ("reload", Reload.Measure);
        yield return ("window", Window.Measure);
        yield return ("published start", PublishedStart.Measure);
        yield return ("idle menu", IdleMenu.Measure);
    }
}
