namespace Island.App.Window;

/// <summary>
/// Counts the draws the GPU is sent in a frame, as Raylib sends them: a mesh draw is one; shapes, textured
/// quads and glyphs gather in a batch, which sends one draw for each run of one texture and one kind of
/// primitive, and is sent whenever the clip, the shader, the blend or the 3-D mode changes.
/// </summary>
public sealed class GpuDraws
{
    /// <summary>What the batch is filled with: its primitive kind and the texture (0: the shapes' own).</summary>
    public enum Kind : byte { Quads, Triangles, Lines }

    private bool _open;
    private Kind _kind;
    private uint _texture;

    public int Count { get; private set; }

    public void Reset()
    {
        Count = 0;
        _open = false;
    }

    /// <summary>One mesh drawn on its own.</summary>
    public void Mesh() => Count++;

    /// <summary>Something added to the batch: a new draw when the texture or the primitive kind differs from the last.</summary>
    public void Batch(Kind kind, uint texture = 0)
    {
        if (_open && kind == _kind && texture == _texture) return;
        _open = true;
        _kind = kind;
        _texture = texture;
        Count++;
    }

    /// <summary>The batch is sent (a clip, shader, blend or mode change): what comes next starts a new draw.</summary>
    public void Flush() => _open = false;
}
