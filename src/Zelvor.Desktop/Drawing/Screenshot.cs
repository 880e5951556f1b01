using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Zelvor.Desktop;

/// <summary>PNG files of the back buffer.</summary>
public static class Screenshot
{
    /// <summary>Reads the back buffer after drawing and writes it as an opaque PNG.</summary>
    public static void SaveBackBuffer(GraphicsDevice device, string file, string? within = null)
    {
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        var pixels = new byte[w * h * 4];
        device.GetBackBufferData(pixels);
        SavePng(pixels, w, h, file, within);
    }

    /// <summary>A new file or over a regular one, never through a link; with <paramref name="within"/>, inside it only.</summary>
    /// <remarks>Never inlined: a frame that might take a picture does not load the picture library until one is taken.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public static void SavePng(byte[] rgba, int w, int h, string file, string? within = null)
    {
        // the back buffer's alpha is whatever blending left there; a screenshot is opaque
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque));
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        Zelvor.Engine.AtomicFile.WriteAllBytes(file, data.AsSpan(), within);
    }
}
