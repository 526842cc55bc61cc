using Raylib_cs;

namespace Quorbit.Engine.Desktop;

/// <summary>
/// Copies of <see cref="Texture"/>s on the graphics card, uploaded the first time they are asked
/// for, refreshed when their version grows, and freed when the texture is destroyed or has not
/// been asked for during a while. The rows go up bottom row first, so texture coordinate v = 0 is
/// the bottom of the picture; raylib's 2D drawing takes the first row as the top, so a 2D pass
/// that draws these flips its source rectangle (negative height).
/// </summary>
public sealed unsafe class GpuTextureCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }

    readonly Dictionary<Texture, Entry> entries = new();
    readonly List<Texture> stale = new();
    int frame;

    /// <summary>Textures currently on the card.</summary>
    public int Count => entries.Count;

    /// <summary>Counts frames for <see cref="Sweep"/>; call once per frame.</summary>
    public void NextFrame() => frame++;

    /// <summary>The uploaded texture; a destroyed texture gives an empty one (id 0).</summary>
    public Texture2D Get(Texture texture)
    {
        if (texture.IsDestroyed)
        {
            Release(texture);
            return default;
        }
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Version = texture.Version - 1 };
            entries.Add(texture, e);
        }
        if (e.Version != texture.Version)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height)
            {
                fixed (byte* data = texture.Pixels)
                    Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, data);
            }
            else
            {
                if (e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
                uint id;
                fixed (byte* data = texture.Pixels)
                    id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            int filter = texture.Filter == TextureFilter.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
            int wrap = texture.Wrap == TextureWrap.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
            Rlgl.TextureParameters(e.Gpu.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
            Rlgl.TextureParameters(e.Gpu.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
            Rlgl.TextureParameters(e.Gpu.Id, Rlgl.TEXTURE_WRAP_S, wrap);
            Rlgl.TextureParameters(e.Gpu.Id, Rlgl.TEXTURE_WRAP_T, wrap);
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    public void Release(Texture texture)
    {
        if (entries.Remove(texture, out var e) && e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
    }

    /// <summary>Frees textures that are destroyed or were not asked for during the last <paramref name="idleFrames"/> frames.</summary>
    public void Sweep(int idleFrames)
    {
        foreach (var (texture, e) in entries)
            if (texture.IsDestroyed || frame - e.LastUsed > idleFrames) stale.Add(texture);
        foreach (var t in stale) Release(t);
        stale.Clear();
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
            foreach (var e in entries.Values)
                if (e.Gpu.Id != 0) Rlgl.UnloadTexture(e.Gpu.Id);
        entries.Clear();
    }
}
