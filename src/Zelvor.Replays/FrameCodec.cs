using Zelvor.Engine;

namespace Zelvor.Replays;

/// <summary>
/// The frames of an attempt as the engine saw them: each frame's delta and its input (fingers held with
/// their positions, keys pressed and held). A frame says only what changed since the one before: a flags
/// byte, then a new delta (1), a new finger list (2), new key lists (4). Most frames are one zero byte.
/// </summary>
public static class FrameCodec
{
    public const int MaxFingers = 10;
    public const int MaxKeys = 16;
    internal const byte DeltaChanged = 1, FingersChanged = 2, KeysChanged = 4;

    internal static readonly Key[] AllKeys = Enum.GetValues<Key>();
}

/// <summary>Writes frames while an attempt is flown; after its buffers have grown it allocates nothing.</summary>
internal sealed class FrameWriter
{
    private readonly ByteBuffer _out = new(16 * 1024);
    private float _delta;
    private int _fingers;
    private readonly int[] _ids = new int[FrameCodec.MaxFingers];
    private readonly float[] _xs = new float[FrameCodec.MaxFingers], _ys = new float[FrameCodec.MaxFingers];
    private int _pressedCount, _heldCount;
    private readonly Key[] _pressed = new Key[FrameCodec.MaxKeys], _held = new Key[FrameCodec.MaxKeys];
    private readonly Key[] _newPressed = new Key[FrameCodec.MaxKeys], _newHeld = new Key[FrameCodec.MaxKeys];

    public int Count { get; private set; }
    public ReadOnlySpan<byte> Data => _out.Span;

    public void Reset(float delta)
    {
        _out.Clear();
        _delta = delta;
        _fingers = _pressedCount = _heldCount = 0;
        Count = 0;
    }

    /// <summary>The current frame as the engine's input facade shows it.</summary>
    public void AddCurrent()
    {
        float dt = GameTime.DeltaTime;
        byte flags = 0;
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(_delta)) flags |= FrameCodec.DeltaChanged;

        // fingers still down, in the engine's order (a released one shows as Ended this frame only)
        var touches = Input.Touches;
        int n = 0;
        bool fingersSame = true;
        for (int i = 0; i < touches.Count && n < FrameCodec.MaxFingers; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended) continue;
            if (n >= _fingers || _ids[n] != t.FingerId || _xs[n] != t.Position.X || _ys[n] != t.Position.Y) fingersSame = false;
            n++;
        }
        if (n != _fingers) fingersSame = false;
        if (!fingersSame) flags |= FrameCodec.FingersChanged;

        int pressed = 0, held = 0;
        // nearly every frame has no key down: the keys are asked one by one (in their order) only when one is
        if (Input.AnyKey)
        {
            var keys = FrameCodec.AllKeys;
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i] == Key.None) continue;
                if (Input.GetKeyDown(keys[i]) && pressed < FrameCodec.MaxKeys) _newPressed[pressed++] = keys[i];
                if (Input.GetKey(keys[i]) && held < FrameCodec.MaxKeys) _newHeld[held++] = keys[i];
            }
        }
        if (!Same(_pressed, _pressedCount, _newPressed, pressed) || !Same(_held, _heldCount, _newHeld, held)) flags |= FrameCodec.KeysChanged;

        _out.Byte(flags);
        if ((flags & FrameCodec.DeltaChanged) != 0)
        {
            _delta = dt;
            _out.Float(dt);
        }
        if ((flags & FrameCodec.FingersChanged) != 0)
        {
            n = 0;
            for (int i = 0; i < touches.Count && n < FrameCodec.MaxFingers; i++)
            {
                var t = touches[i];
                if (t.Phase == TouchPhase.Ended) continue;
                _ids[n] = t.FingerId;
                _xs[n] = t.Position.X;
                _ys[n] = t.Position.Y;
                n++;
            }
            _fingers = n;
            _out.Byte((byte)n);
            for (int i = 0; i < n; i++)
            {
                _out.VarInt(_ids[i]);
                _out.Float(_xs[i]);
                _out.Float(_ys[i]);
            }
        }
        if ((flags & FrameCodec.KeysChanged) != 0)
        {
            Array.Copy(_newPressed, _pressed, pressed);
            Array.Copy(_newHeld, _held, held);
            _pressedCount = pressed;
            _heldCount = held;
            _out.Byte((byte)pressed);
            for (int i = 0; i < pressed; i++) _out.Byte((byte)_pressed[i]);
            _out.Byte((byte)held);
            for (int i = 0; i < held; i++) _out.Byte((byte)_held[i]);
        }
        Count++;
    }

    private static bool Same(Key[] a, int na, Key[] b, int nb)
    {
        if (na != nb) return false;
        for (int i = 0; i < na; i++) if (a[i] != b[i]) return false;
        return true;
    }
}

/// <summary>Plays frames back into the engine's input, one frame a call.</summary>
public sealed class FrameReader
{
    private readonly byte[] _data;
    private int _pos;
    private float _delta;
    private int _fingers;
    private readonly int[] _ids = new int[FrameCodec.MaxFingers];
    private readonly float[] _xs = new float[FrameCodec.MaxFingers], _ys = new float[FrameCodec.MaxFingers];
    private int _pressedCount, _heldCount;
    private readonly Key[] _pressed = new Key[FrameCodec.MaxKeys], _held = new Key[FrameCodec.MaxKeys];

    public FrameReader(byte[] frames, float delta)
    {
        _data = frames;
        _delta = delta;
    }

    public bool AtEnd => _pos >= _data.Length;

    /// <summary>Fills <paramref name="state"/> with the next frame's input and returns its delta.</summary>
    public float Next(InputState state)
    {
        var r = new ByteReader(_data);
        r.Bytes(_pos);
        byte flags = r.Byte();
        if ((flags & ~(FrameCodec.DeltaChanged | FrameCodec.FingersChanged | FrameCodec.KeysChanged)) != 0)
            throw new ReplayFormatException("a frame has flags this format does not know (damaged)");
        if ((flags & FrameCodec.DeltaChanged) != 0)
        {
            float dt = r.Float();
            if (dt < 0 || dt > 1) throw new ReplayFormatException("a frame lasts less than nothing or more than a second (damaged)");
            _delta = dt;
        }
        if ((flags & FrameCodec.FingersChanged) != 0)
        {
            int n = r.Byte();
            if (n > FrameCodec.MaxFingers) throw new ReplayFormatException($"a frame holds {n} fingers, more than {FrameCodec.MaxFingers} (damaged)");
            for (int i = 0; i < n; i++)
            {
                _ids[i] = r.VarInt();
                _xs[i] = r.Float();
                _ys[i] = r.Float();
                for (int j = 0; j < i; j++)
                    if (_ids[j] == _ids[i]) throw new ReplayFormatException("a frame holds the same finger twice (damaged)");
            }
            _fingers = n;
        }
        if ((flags & FrameCodec.KeysChanged) != 0)
        {
            _pressedCount = Keys(ref r, _pressed);
            _heldCount = Keys(ref r, _held);
        }
        _pos = r.Position;
        state.Clear();
        for (int i = 0; i < _fingers; i++) state.SetPointer(_ids[i], _xs[i], _ys[i]);
        for (int i = 0; i < _pressedCount; i++) state.PressKey(_pressed[i]);
        for (int i = 0; i < _heldCount; i++) state.HoldKey(_held[i]);
        return _delta;
    }

    private static int Keys(ref ByteReader r, Key[] into)
    {
        int n = r.Byte();
        if (n > FrameCodec.MaxKeys) throw new ReplayFormatException($"a frame presses {n} keys, more than {FrameCodec.MaxKeys} (damaged)");
        for (int i = 0; i < n; i++)
        {
            byte k = r.Byte();
            if (k == 0 || k >= FrameCodec.AllKeys.Length) throw new ReplayFormatException($"a frame presses key {k}, which does not exist (damaged)");
            into[i] = (Key)k;
        }
        return n;
    }

    /// <summary>Reads every frame once, so a damaged one is found before the game plays any.</summary>
    public static void Check(byte[] frames, int count, float delta)
    {
        var reader = new FrameReader(frames, delta);
        var scratch = new InputState();
        for (int i = 0; i < count; i++)
        {
            if (reader.AtEnd) throw new ReplayFormatException($"the file holds fewer frames than the {count} it claims (truncated)");
            reader.Next(scratch);
        }
        if (!reader.AtEnd) throw new ReplayFormatException("the file holds more frame data than it claims (damaged)");
    }
}
