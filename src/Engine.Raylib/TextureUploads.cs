using Raylib_cs;
using static Raylib_cs.Raylib;
using ETexture = FareRush.Engine.Texture2D;
using RColor = Raylib_cs.Color;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// The scene's textures and its cameras' render targets on the GPU: a texture is uploaded again only when
/// its version changes, and either is let go of once no frame has used it for a while.
/// </summary>
sealed class TextureUploads : IDisposable
{
    sealed class GpuTexture
    {
        public int Version;
        public Raylib_cs.Texture2D Texture;
        public long LastUsed;
    }

    readonly Dictionary<ETexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    readonly List<ETexture> _evictTextures = new();
    // A scene's cameras bring render targets of their own: let go of those no camera or picture used lately.
    readonly Dictionary<RenderTexture, long> _targetUsed = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTexture> _evictTargets = new();
    // When each target's camera last drew into it, for cameras that redraw at a lower rate.
    readonly Dictionary<RenderTexture, long> _targetDrawn = new(ReferenceEqualityComparer.Instance);

    public int TextureCount => _textures.Count;
    public int TargetCount => _targets.Count;

    /// <summary>
    /// Whether a camera that redraws every <paramref name="every"/> frames draws into its target this frame;
    /// a target new to the GPU is drawn at once. True also marks it drawn now.
    /// </summary>
    public bool RedrawNow(RenderTexture target, int every, long frame)
    {
        bool fresh = !_targets.ContainsKey(target);
        if (!fresh && every > 1 && _targetDrawn.TryGetValue(target, out long last) && frame - last < every) return false;
        _targetDrawn[target] = frame;
        return true;
    }

    /// <summary>The render target on the GPU for a camera's texture, made on first use.</summary>
    public RenderTexture2D TargetFor(RenderTexture rtex, long frame)
    {
        if (!_targets.TryGetValue(rtex, out var t))
        {
            t = LoadRenderTexture(Math.Max(1, rtex.Width), Math.Max(1, rtex.Height));
            SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            _targets[rtex] = t;
        }
        _targetUsed[rtex] = frame;
        return t;
    }

    /// <summary>What a camera last drew into its target, or null if nothing has yet.</summary>
    public Raylib_cs.Texture2D? TextureOf(RenderTexture target, long frame)
    {
        if (!_targets.TryGetValue(target, out var t)) return null;
        _targetUsed[target] = frame;
        return t.Texture;
    }

    public Raylib_cs.Texture2D TextureOf(ETexture tex, long frame)
    {
        if (!_textures.TryGetValue(tex, out var g))
        {
            var img = GenImageColor(tex.Width, tex.Height, RColor.Blank);
            g = new GpuTexture { Texture = LoadTextureFromImage(img), Version = int.MinValue };
            UnloadImage(img);
            _textures[tex] = g;
        }
        if (g.Version != tex.Version)
        {
            if (tex.Mipmaps)
            {
                UnloadTexture(g.Texture);
                g.Texture = Mipmaps.Load(tex.Pixels, tex.Width, tex.Height, 4);
            }
            else UpdateTexture(g.Texture, tex.Pixels);
            SetTextureFilter(g.Texture, !tex.Smooth ? TextureFilter.Point : tex.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            g.Version = tex.Version;
        }
        g.LastUsed = frame;
        return g.Texture;
    }

    /// <summary>Lets go of the textures and targets no frame has used in more than <paramref name="frames"/> frames.</summary>
    public void Evict(long frame, int frames)
    {
        _evictTextures.Clear();
        foreach (var (tex, gpu) in _textures)
            if (frame - gpu.LastUsed > frames) _evictTextures.Add(tex);
        foreach (var tex in _evictTextures)
        {
            UnloadTexture(_textures[tex].Texture);
            _textures.Remove(tex);
        }
        _evictTargets.Clear();
        foreach (var (target, used) in _targetUsed)
            if (frame - used > frames) _evictTargets.Add(target);
        foreach (var target in _evictTargets)
        {
            UnloadRenderTexture(_targets[target]);
            _targets.Remove(target);
            _targetUsed.Remove(target);
            _targetDrawn.Remove(target);
        }
    }

    public void Dispose()
    {
        foreach (var g in _textures.Values) UnloadTexture(g.Texture);
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        _textures.Clear();
        _targets.Clear();
        _targetUsed.Clear();
        _targetDrawn.Clear();
    }
}
