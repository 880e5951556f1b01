using System.Numerics;

namespace Zelvor.Engine;

/// <summary>
/// Root of a UI tree. A screen-space canvas covers the whole screen; one canvas unit is
/// <see cref="ScaleFactor"/> pixels, so a layout made for <see cref="ReferenceResolution"/> keeps its
/// proportions at any screen height. A <see cref="WorldSpace"/> canvas instead hangs in the world at its
/// object (its rectangle is its own RectTransform's size in world units about the pivot, times the object's
/// scale) and is seen through the main camera; it is drawn over the world but never catches the pointer.
/// Higher <see cref="SortOrder"/> draws on top and takes presses first.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    internal bool Listed;
    internal int ListSeq;

    /// <summary>Counts the changes inside this canvas that can change what a press hits (see <see cref="UiSystem"/>'s hit lists).</summary>
    internal int HitVersion;

    /// <summary>A placement under <paramref name="t"/> moved: only graphics that catch the pointer below it
    /// (or on it) can be hit elsewhere now, so a progress bar's fill moving every frame changes nothing.</summary>
    internal static void PlacementChanged(Transform t)
    {
        if (CatchesBelow(t)) HitsChanged(t);
    }

    private static bool CatchesBelow(Transform t)
    {
        var comps = t.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { RaycastTarget: true }) return true;
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (CatchesBelow(children[i])) return true;
        return false;
    }

    /// <summary>Something on <paramref name="from"/> or below it changed what a press could hit: every canvas
    /// on it or above it (nested ones included) learns of it.</summary>
    internal static void HitsChanged(Transform? from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c) c.HitVersion++;
        }
    }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (Listed) RuntimeOf?.FindSystem<UiSystem>()?.MarkOrderDirty();
        }
    }

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Lives in the world (labels that travel with a scene object) instead of on the screen.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float refH = ReferenceResolution.Y;
            float h = ScreenHeight;
            return refH > 0 && h > 0 ? h / refH : 1f;
        }
    }

    /// <summary>The canvas's size in canvas units (the screen divided by <see cref="ScaleFactor"/>).</summary>
    public Vector2 Size
    {
        get
        {
            float k = ScaleFactor;
            return new Vector2(ScreenWidth / k, ScreenHeight / k);
        }
    }

    internal override void HierarchyActivated() => Sync();
    internal override void HierarchyDeactivated() => Sync();
    internal override void OnEnabledChanged() => Sync();

    internal override void DestroyingNow()
    {
        if (Listed) RuntimeOf?.FindSystem<UiSystem>()?.Unlist(this);
    }

    internal override void ResetEngineStateForClone(SceneObject newOwner)
    {
        base.ResetEngineStateForClone(newOwner);
        Listed = false;
    }

    private void Sync()
    {
        bool want = Enabled && !DestroyedFlag && OwnerObject is { ActiveInHierarchy: true };
        if (want == Listed) return;
        var rt = RuntimeOf;
        if (rt is null) return;
        if (want)
        {
            rt.GetSystem<UiSystem>().List(this);
            rt.GetSystem<UiNavigation>();
        }
        else rt.FindSystem<UiSystem>()?.Unlist(this);
    }
}
