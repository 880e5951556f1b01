namespace Zelvor.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so game code
/// can test <c>x == null</c> after a scene load or a destruction, whatever reference it kept.
/// Use <c>is null</c> only when you really mean the raw reference.
/// </summary>
public abstract class EngineObject
{
    internal bool DestroyedFlag;
    internal bool DestroyRequested;

    public bool IsDestroyed => DestroyedFlag;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.DestroyedFlag;
        bool bNone = b is null || b.DestroyedFlag;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    // Collections (List.Remove, dictionaries) go by identity: two destroyed objects are both "none" to
    // ==, but must never stand in for each other in a list.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object not destroyed.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.DestroyedFlag;
}
