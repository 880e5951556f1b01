/*
 * Collects coloured triangles in a growing array and sends them to the GPU together. Triangle only
 * appends; nothing is drawn until the owner calls Flush, which sets the device state, draws in the
 * order added and empties the batch. Flush reads the viewport at that moment, so pending shapes
 * must be flushed before the viewport changes.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zelvor.Desktop;

/// <summary>Filled, vertex-coloured triangles in screen pixels (y down), batched into few draw calls.</summary>
internal sealed class ShapeBatch : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private VertexPositionColor[] _vertices = new VertexPositionColor[3 * 1024];
    private int _count;

    public ShapeBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
    }

    public bool HasPending => _count > 0;

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, XnaColor ca, XnaColor cb, XnaColor cc)
    {
        // One doubling is enough for three more vertices: the array starts at 3072, so the 1025th
        // triangle grows it to 6144. It keeps that size for later batches.
        if (_count + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_count++] = new VertexPositionColor(new Vector3(a, 0), ca);
        _vertices[_count++] = new VertexPositionColor(new Vector3(b, 0), cb);
        _vertices[_count++] = new VertexPositionColor(new Vector3(c, 0), cc);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, XnaColor color) => Triangle(a, b, c, color, color, color);

    public void Flush()
    {
        if (_count == 0) return;
        var vp = _device.Viewport;
        _effect.World = Matrix.Identity;
        _effect.View = Matrix.Identity;
        // Top and bottom are swapped so that y = 0 is the viewport's upper edge and one unit is
        // one pixel.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, -1, 1);
        _device.BlendState = BlendState.AlphaBlend;
        // Callers may pass corners in either winding; with culling on, half of them could vanish.
        _device.RasterizerState = RasterizerState.CullNone;
        _device.DepthStencilState = DepthStencilState.None;
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count / 3);
        }
        _count = 0;
    }

    public void Dispose() => _effect.Dispose();
}
