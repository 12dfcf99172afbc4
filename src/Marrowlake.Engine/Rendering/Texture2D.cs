namespace Marrowlake.Engine.Rendering;

/// <summary>
/// A picture the game owns: RGBA pixels kept in memory (straight alpha, rows from the top) and uploaded to
/// the drawing backend the first time it is drawn, and again after <see cref="Apply"/>. Baked art, downloaded
/// pictures and pictures drawn in code are all textures.
/// </summary>
public sealed class Texture2D : IDisposable
{
    private IRenderBackend? _backend;
    private TextureHandle _handle;
    private bool _dirty = true;
    // A second backend that draws this picture now and then (an offscreen capture of the screen) gets a
    // copy of its own, so the window's copy is neither thrown away nor re-uploaded because of it.
    private IRenderBackend? _otherBackend;
    private TextureHandle _otherHandle;
    private bool _otherDirty = true;

    public Texture2D(int width, int height, byte[]? rgba = null, TextureFilter filter = TextureFilter.Bilinear)
    {
        Image = new PixelImage(width, height, rgba);
        filterMode = filter;
    }

    public Texture2D(PixelImage image, TextureFilter filter = TextureFilter.Bilinear)
    {
        Image = image;
        filterMode = filter;
    }

    public string name { get; set; } = "texture";
    public int width => Image.Width;
    public int height => Image.Height;
    public TextureFilter filterMode { get; }
    public PixelImage Image { get; }
    public bool IsDisposed { get; private set; }

    public Color32 GetPixel(int x, int y) => Image.GetPixel(x, y);
    /// <summary>Changes a pixel in memory; call <see cref="Apply"/> to show the change.</summary>
    public void SetPixel(int x, int y, Color32 c) => Image.SetPixel(x, y, c);
    public void Apply() => _dirty = _otherDirty = true;

    /// <summary>The backend's texture for this picture, uploading or refreshing it when needed.</summary>
    public TextureHandle GetHandle(IRenderBackend backend)
    {
        if (IsDisposed) return TextureHandle.None;
        if (_backend is not null && !ReferenceEquals(backend, _backend) && _handle.IsValid)
            return Refresh(backend, ref _otherBackend, ref _otherHandle, ref _otherDirty);
        return Refresh(backend, ref _backend, ref _handle, ref _dirty);
    }

    private TextureHandle Refresh(IRenderBackend backend, ref IRenderBackend? owner, ref TextureHandle handle, ref bool dirty)
    {
        if (!ReferenceEquals(backend, owner) || !handle.IsValid)
        {
            // The copy of a backend that is no longer used is left to that backend: it may be gone already,
            // or still drawing for another game that shares this picture.
            owner = backend;
            handle = backend.CreateTexture(width, height, Image.Rgba, filterMode);
            dirty = false;
        }
        else if (dirty)
        {
            backend.UpdateTexture(handle, Image.Rgba);
            dirty = false;
        }
        return handle;
    }

    private static void Release(IRenderBackend? backend, TextureHandle handle)
    {
        if (backend is null || !handle.IsValid) return;
        try { backend.DestroyTexture(handle); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Frees the backend's copy; the texture draws as nothing afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Release(_backend, _handle);
        Release(_otherBackend, _otherHandle);
        _handle = _otherHandle = TextureHandle.None;
        _backend = _otherBackend = null;
    }

    public override string ToString() => $"{name} ({width}×{height})";
}
