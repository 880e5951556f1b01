namespace Zelvor.Engine;

/// <summary>
/// Settings for a UI subtree. <see cref="Alpha"/> multiplies down through nested groups; the subtree's
/// controls accept input only while every group above them is <see cref="Interactable"/>, and its graphics
/// catch the pointer only while every group above them <see cref="BlocksPointer"/> (otherwise presses pass
/// through to what lies behind). The three settings are independent. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    private bool _blocksPointer = true;

    public bool BlocksPointer
    {
        get => _blocksPointer;
        set
        {
            if (_blocksPointer == value) return;
            _blocksPointer = value;
            Canvas.HitsChanged(OwnerObject?.Transform);
        }
    }
}
