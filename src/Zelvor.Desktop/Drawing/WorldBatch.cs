using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Zelvor.Desktop;

/// <summary>
/// Textured, vertex-coloured triangles in screen pixels (y down): pictures as quads through any transform,
/// flat shapes by their vertex colours alone, batched until the texture changes. What is wholly opaque is
/// drawn without blending, which puts the same pixels on the screen for less of a software renderer's time.
/// </summary>
internal sealed class WorldBatch : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    // flat shapes are their vertex colours: the white texel they would sample multiplies by exactly one
    private readonly BasicEffect _flat;
    private readonly Texture2D _white;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[6 * 512];
    private int _count;
    private Texture2D? _texture;
    private bool _opaque;

    public int DrawCalls { get; private set; }

    public WorldBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false };
        _flat = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
    }

    private void Room(Texture2D texture, bool opaque, int vertices)
    {
        if (!ReferenceEquals(texture, _texture) || opaque != _opaque)
        {
            Flush();
            _texture = texture;
            _opaque = opaque;
        }
        if (_count + vertices > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
    }

    private static readonly Vector2 Texel = new(0.5f, 0.5f);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, XnaColor ca, XnaColor cb, XnaColor cc, bool opaque = false)
    {
        Room(_white, opaque, 3);
        _vertices[_count++] = new VertexPositionColorTexture(new Vector3(a, 0), ca, Texel);
        _vertices[_count++] = new VertexPositionColorTexture(new Vector3(b, 0), cb, Texel);
        _vertices[_count++] = new VertexPositionColorTexture(new Vector3(c, 0), cc, Texel);
    }

    /// <param name="opaque">The colour's alpha is one: drawn without blending.</param>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, XnaColor color, bool opaque = false) => Triangle(a, b, c, color, color, color, opaque);

    /// <summary>A picture on the quad p0 (bottom-left of the picture), p1 (bottom-right), p2 (top-right), p3 (top-left).</summary>
    /// <param name="opaque">Every texel and the colour are fully opaque: drawn without blending.</param>
    public void Quad(Texture2D texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, XnaColor color, bool flipX = false, bool flipY = false, bool opaque = false)
    {
        Room(texture, opaque, 6);
        float u0 = flipX ? 1 : 0, u1 = flipX ? 0 : 1, vBottom = flipY ? 0 : 1, vTop = flipY ? 1 : 0;
        var v0 = new VertexPositionColorTexture(new Vector3(p0, 0), color, new Vector2(u0, vBottom));
        var v1 = new VertexPositionColorTexture(new Vector3(p1, 0), color, new Vector2(u1, vBottom));
        var v2 = new VertexPositionColorTexture(new Vector3(p2, 0), color, new Vector2(u1, vTop));
        var v3 = new VertexPositionColorTexture(new Vector3(p3, 0), color, new Vector2(u0, vTop));
        _vertices[_count++] = v0; _vertices[_count++] = v1; _vertices[_count++] = v2;
        _vertices[_count++] = v0; _vertices[_count++] = v2; _vertices[_count++] = v3;
    }

    public void Flush()
    {
        if (_count == 0 || _texture is null) return;
        var vp = _device.Viewport;
        bool flat = ReferenceEquals(_texture, _white);
        var effect = flat ? _flat : _effect;
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = Matrix.CreateOrthographicOffCenter(0, vp.Width, vp.Height, 0, -1, 1);
        if (!flat) effect.Texture = _texture;
        _device.BlendState = _opaque ? BlendState.Opaque : BlendState.AlphaBlend;
        _device.RasterizerState = RasterizerState.CullNone;
        _device.DepthStencilState = DepthStencilState.None;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count / 3);
        }
        DrawCalls++;
        _count = 0;
    }

    public void ResetStats() => DrawCalls = 0;

    public void Dispose()
    {
        _effect.Dispose();
        _flat.Dispose();
        _white.Dispose();
    }
}
