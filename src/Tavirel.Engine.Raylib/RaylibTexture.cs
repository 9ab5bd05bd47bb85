using Raylib_cs;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Raylib;

/// <summary>A texture in video memory, with mipmaps so that it stays smooth when drawn smaller.</summary>
public sealed class RaylibTexture : ITexture
{
    private bool _disposed;

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    public RaylibTexture(Texture2D texture)
    {
        Texture = texture;
    }

    /// <exception cref="IOException">The file is missing or cannot be decoded.</exception>
    public static unsafe RaylibTexture Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"No picture at \"{path}\".", path);
        var image = Raylib_cs.Raylib.LoadImage(path);
        // LoadImage reports failure through an empty image, not an exception, so the result is
        // tested before anything is uploaded.
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            throw new IOException($"\"{path}\" is not a picture that can be read.");
        try
        {
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            if (!Raylib_cs.Raylib.IsTextureValid(texture))
                throw new IOException($"\"{path}\" could not be sent to the graphics card.");
            // Passed by reference because the mipmap count is written back into the struct;
            // trilinear filtering blends between those levels, so they are generated first.
            Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new RaylibTexture(texture);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (Raylib_cs.Raylib.IsWindowReady())
        {
            // Shapes still batched may sample this texture: draw them before it goes.
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadTexture(Texture);
        }
    }
}
