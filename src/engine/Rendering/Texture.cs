namespace Island.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A picture the window uploads once and again after <see cref="Apply"/>: either pixels made in code or
/// the encoded bytes of an image file (PNG) the window decodes. Shared, never copied, by scene copies.
/// </summary>
public sealed class Texture2D : ISharedAsset
{
    private Color[]? _pixels;

    /// <summary>A blank texture of the given size (white).</summary>
    public Texture2D(string name, int width, int height)
    {
        Name = name ?? "";
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _pixels = new Color[Width * Height];
        Array.Fill(_pixels, Color.White);
    }

    private Texture2D(string name, byte[] encoded)
    {
        Name = name ?? "";
        EncodedBytes = encoded;
        Width = Height = 0;
    }

    /// <summary>A texture from an encoded image (PNG); its size is known once the window decodes it.</summary>
    public static Texture2D FromEncoded(string name, byte[] encoded) => new(name, encoded);

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Encoded image bytes, or null for a texture made of pixels.</summary>
    public byte[]? EncodedBytes { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the window re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Color> Pixels => _pixels;

    /// <summary>Rows run bottom to top: y = 0 is the bottom row, as texture coordinates count.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if (_pixels == null || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y)
    {
        if (_pixels == null || Width == 0) return Color.Clear;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public void Fill(Func<int, int, Color> pixel)
    {
        if (_pixels == null) return;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) _pixels[y * Width + x] = pixel(x, y);
    }

    /// <summary>Marks the pixels changed so the window uploads them again.</summary>
    public void Apply() => Version++;

    public override string ToString() => Name;
}
