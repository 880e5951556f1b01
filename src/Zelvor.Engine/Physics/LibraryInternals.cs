using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Zelvor.Engine;

/// <summary>
/// The few fields of the physics library (2.2.0) that its public surface does not reach: the world's body
/// list, a body's sweep and the world's island stack. A test holds them against the library's layout.
/// </summary>
internal static class LibraryInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    public static extern ref List<Body> Bodies(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    public static extern ref int Generation(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    public static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    public static extern ref Body[] IslandStack(World world);
}
