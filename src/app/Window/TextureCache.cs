/*
 * Hands out Raylib textures for engine textures, keyed by object identity, and owns them until
 * they are replaced or Dispose runs. Get returns the cached copy while its version matches, and
 * otherwise refreshes it in place or uploads a new one. Callers should ask again for each use,
 * since a later Get may unload the copy they hold.
 */
using Island.Engine;
using Raylib_cs;
using ETexture = Island.Engine.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Island.App.Window;

/// <summary>GPU copies of the engine's textures, uploaded once and again when their version changes.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<ETexture, (RTexture Texture, int Version)> _map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A texture listed here gives null at once, so a failed decode is not repeated, nor its
    /// warning logged, on each draw.
    /// </summary>
    private readonly HashSet<ETexture> _failed = new(ReferenceEqualityComparer.Instance);

    public RTexture? Get(ETexture t)
    {
        if (_map.TryGetValue(t, out var e) && e.Version == t.Version) return e.Texture;
        if (_failed.Contains(t)) return null;
        if (_map.TryGetValue(t, out e))
        {
            // Raw pixels of the same size can overwrite the GPU copy and keep its id; encoded
            // bytes or a new size need a new texture.
            if (t.EncodedBytes == null && e.Texture.Width == t.Width && e.Texture.Height == t.Height)
            {
                Raylib.UpdateTexture(e.Texture, Pixels(t));
                _map[t] = (e.Texture, t.Version);
                return e.Texture;
            }
            Raylib.UnloadTexture(e.Texture);
            _map.Remove(t);
        }
        RTexture tex;
        if (t.EncodedBytes != null)
        {
            var img = Raylib.LoadImageFromMemory(".png", t.EncodedBytes);
            if (img.Width == 0) { Log.Warning($"Cannot decode texture '{t.Name}'"); _failed.Add(t); return null; }
            Raylib.ImageFlipVertical(ref img); // stored bottom row first, as texture coordinates count
            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        else
        {
            // The white image only sets the size and the four-byte format; the real pixels replace
            // it below.
            var img = Raylib.GenImageColor(t.Width, t.Height, Raylib_cs.Color.White);
            tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.UpdateTexture(tex, Pixels(t));
        }
        Raylib.SetTextureFilter(tex, t.FilterMode == Island.Engine.Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.WrapMode == Island.Engine.Rendering.TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        _map[t] = (tex, t.Version);
        return tex;
    }

    /// <summary>
    /// Packs four bytes a pixel in R, G, B, A order, so pixel 2 starts at byte 8.
    /// </summary>
    private static byte[] Pixels(ETexture t)
    {
        var px = t.Pixels;
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            var c = UIRenderer.ToRaylib(px[i]);
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = c.A;
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var (_, e) in _map) Raylib.UnloadTexture(e.Texture);
        _map.Clear();
    }
}
