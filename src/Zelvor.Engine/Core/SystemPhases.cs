using System.Collections.Concurrent;

namespace Zelvor.Engine;

/// <summary>
/// The runtime's systems, in order, that do something in each part of the frame. Most systems fill in one
/// or two of the four; calling the others' empty defaults through the interface, every frame and every
/// physics step, costs more than several systems' own work.
/// </summary>
internal sealed class SystemPhases
{
    public required IRuntimeSystem[] Early, Step, Frame, Late;

    [Flags]
    private enum Parts { None = 0, Early = 1, Step = 2, Frame = 4, Late = 8 }

    private static readonly ConcurrentDictionary<Type, Parts> Implemented = new();

    public static SystemPhases Of(IRuntimeSystem[] ordered)
    {
        var early = new List<IRuntimeSystem>();
        var step = new List<IRuntimeSystem>();
        var frame = new List<IRuntimeSystem>();
        var late = new List<IRuntimeSystem>();
        foreach (var s in ordered)
        {
            var parts = Implemented.GetOrAdd(s.GetType(), PartsOf);
            if ((parts & Parts.Early) != 0) early.Add(s);
            if ((parts & Parts.Step) != 0) step.Add(s);
            if ((parts & Parts.Frame) != 0) frame.Add(s);
            if ((parts & Parts.Late) != 0) late.Add(s);
        }
        return new SystemPhases { Early = [.. early], Step = [.. step], Frame = [.. frame], Late = [.. late] };
    }

    /// <summary>The parts a system's type implements itself rather than leaving to the interface's empty default.</summary>
    private static Parts PartsOf(Type type)
    {
        var map = type.GetInterfaceMap(typeof(IRuntimeSystem));
        var parts = Parts.None;
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.TargetMethods[i].DeclaringType == typeof(IRuntimeSystem)) continue;
            parts |= map.InterfaceMethods[i].Name switch
            {
                nameof(IRuntimeSystem.EarlyFrame) => Parts.Early,
                nameof(IRuntimeSystem.PhysicsStep) => Parts.Step,
                nameof(IRuntimeSystem.Frame) => Parts.Frame,
                nameof(IRuntimeSystem.LateFrame) => Parts.Late,
                _ => Parts.None,
            };
        }
        return parts;
    }
}
